using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Camera conversions between world, viewport and screen points (no GL needed).</summary>
public class CameraTests
{
    // Screen and world conversions run for every pointer and drag each frame: they allocate nothing.
    [Fact]
    public void ConversionsAllocateNothing()
    {
        using Player player = TestPlayers.Create();
        Camera cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero);
        int i = 0;
        Assert.True(Vorn.Tests.Support.Allocations.PerCall(() =>
        {
            Vector3 w = cam.ScreenToWorldPoint(new Vector3(i, 2 * i, 10));
            cam.WorldToScreenPoint(w);
            cam.ScreenPointToRay(new Vector3(i++ % 100, 1, 0));
        }) < 1);
    }

    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        Camera cam = obj.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 60f;
        return cam;
    }

    // Guards known values: the view centre, edges of the orthographic view, screen y up from the bottom.
    [Fact]
    public void OrthographicKnownPoints()
    {
        using Player player = TestPlayers.Create();
        player.Screen.SetSize(400, 800);
        Camera cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero);
        Assert.Equal(0.5f, cam.Aspect, 5);
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(200f, centre.X, 3);
        Assert.Equal(400f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        // The top edge is orthographic size above the centre; x spans size * aspect.
        Vector3 topRight = cam.WorldToViewportPoint(new Vector3(2.5f, 5f, 0));
        Assert.Equal(1f, topRight.X, 4);
        Assert.Equal(1f, topRight.Y, 4);
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        Assert.Equal(-2.5f, world.X, 4);
        Assert.Equal(-5f, world.Y, 4);
        Assert.Equal(0f, world.Z, 4);
    }

    // Guards round trips world -> screen -> world and world -> viewport -> world within 1e-4.
    [Theory]
    [InlineData(true, 0f, 0f, -10f, 0f, 0f, 0f)]
    [InlineData(true, 3f, -2f, -5f, 0f, 0f, 30f)]
    [InlineData(false, 0f, 0f, -10f, 0f, 0f, 0f)]
    [InlineData(false, 1f, 2f, -8f, 10f, -20f, 5f)]
    public void RoundTripsWithinTolerance(bool ortho, float px, float py, float pz, float rx, float ry, float rz)
    {
        using Player player = TestPlayers.Create();
        player.Screen.SetSize(720, 1280);
        Camera cam = MakeCamera(ortho, new Vector3(px, py, pz), new Vector3(rx, ry, rz));
        Vector3[] points = [new(0, 0, 0), new(1.5f, -2.25f, 0.5f), new(-3f, 4f, 2f), new(0.25f, 0.125f, -1f)];
        foreach (Vector3 p in points)
        {
            Vector3 s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, "test point must be in front of the camera");
            Vector3 back = cam.ScreenToWorldPoint(s);
            Assert.True((back - p).Magnitude < 1e-4f, $"screen round trip of {p} gave {back}");
            Vector3 v = cam.WorldToViewportPoint(p);
            Vector3 back2 = cam.ViewportToWorldPoint(v);
            Assert.True((back2 - p).Magnitude < 1e-4f, $"viewport round trip of {p} gave {back2}");
        }
    }

    // Guards perspective: a point at the top edge of the field of view lands on the top of the viewport.
    [Fact]
    public void PerspectiveFieldOfViewEdge()
    {
        using Player player = TestPlayers.Create();
        player.Screen.SetSize(500, 500);
        Camera cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        float d = 10f;
        float top = d * MathF.Tan(30f * MathF.PI / 180f);
        Vector3 v = cam.WorldToViewportPoint(new Vector3(0, top, d));
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(1f, v.Y, 4);
        Assert.Equal(d, v.Z, 4);
    }

    // Guards screen rays: from the near plane, through the point, along the view for the centre.
    [Fact]
    public void ScreenPointToRayGoesThroughThePoint()
    {
        using Player player = TestPlayers.Create();
        player.Screen.SetSize(640, 480);
        Camera cam = MakeCamera(false, new Vector3(0, 0, -10), Vector3.Zero);
        Ray centre = cam.ScreenPointToRay(new Vector3(320, 240, 0));
        Assert.True((centre.Direction - Vector3.Forward).Magnitude < 1e-4f);
        Assert.Equal(-10f + cam.NearClipPlane, centre.Origin.Z, 3);
        var target = new Vector3(2f, -1f, 5f);
        Ray r = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        Vector3 toTarget = (target - r.Origin).Normalized;
        Assert.True((toTarget - r.Direction).Magnitude < 1e-4f);

        Camera ortho = MakeCamera(true, new Vector3(1, 2, -10), Vector3.Zero);
        Ray o = ortho.ScreenPointToRay(new Vector3(320, 240, 0));
        Assert.Equal(1f, o.Origin.X, 4);
        Assert.Equal(2f, o.Origin.Y, 4);
        Assert.True((o.Direction - Vector3.Forward).Magnitude < 1e-4f);
    }

    // Guards projection overrides: the set matrix is used and reset returns to the camera's own.
    [Fact]
    public void ProjectionOverrideAndReset()
    {
        using Player player = TestPlayers.Create();
        Camera cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero);
        Matrix4x4 own = cam.ProjectionMatrix;
        Matrix4x4 custom = Matrix4x4.Scale(new Vector3(1, 0.5f, 1)) * own;
        cam.ProjectionMatrix = custom;
        Assert.True(cam.HasCustomProjection);
        Assert.Equal(custom, cam.ProjectionMatrix);
        Assert.Equal(0.75f, cam.WorldToViewportPoint(new Vector3(0, 5, 0)).Y, 4);
        cam.OrthographicSize = 10f;
        Assert.Equal(custom, cam.ProjectionMatrix);
        cam.ResetProjectionMatrix();
        Assert.False(cam.HasCustomProjection);
        Assert.Equal(0.75f, cam.WorldToViewportPoint(new Vector3(0, 5, 0)).Y, 4);
        Assert.NotEqual(own, cam.ProjectionMatrix);
    }

    // Guards the main camera: the enabled one tagged "MainCamera", none once it is disabled.
    [Fact]
    public void MainCameraIsTheTaggedEnabledOne()
    {
        using Player player = TestPlayers.Create();
        Camera other = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        Camera main = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        main.Tag = "MainCamera";
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }
}
