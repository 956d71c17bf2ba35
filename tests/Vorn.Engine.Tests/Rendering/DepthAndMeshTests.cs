using Vorn.Engine.Backends;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Tests.Support;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Depth state from materials, cameras drawn by hand into render textures, meshes rewritten in place.</summary>
[Collection(RenderCollection.Name)]
public class DepthAndMeshTests(RenderFixture gpu)
{
    private const int W = 64;
    private const int H = 64;

    private static Camera HiddenCamera(RenderTexture target)
    {
        var obj = new SceneObject("hidden camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = obj.AddComponent<Camera>();
        cam.Enabled = false;
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.TargetTexture = target;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    private static Mesh Quad(float half, float z)
    {
        var mesh = new Mesh
        {
            Vertices = [new(half, half, z), new(half, -half, z), new(-half, -half, z), new(-half, half, z)],
            Uv = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)],
        };
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        return mesh;
    }

    private static MeshRenderer AddQuad(string name, float half, float z, Color32 color, int order, int zTest, bool zWrite)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = Quad(half, z);
        MeshRenderer mr = obj.AddComponent<MeshRenderer>();
        var mat = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = Pixels.Solid(2, 2, color) };
        mat.SetFloat("_ZTest", zTest);
        mat.SetFloat("_ZWrite", zWrite ? 1 : 0);
        mr.SharedMaterial = mat;
        mr.SortingOrder = order;
        return mr;
    }

    // Guards depth as material state: a far quad drawn after a near one hides it without depth,
    // and stays behind it when both test and write depth; a hidden camera draws it by hand into a render texture with depth.
    [RenderTheory]
    [InlineData(CompareFunction.Always, false, false)]
    [InlineData(CompareFunction.LessEqual, true, true)]
    [InlineData(CompareFunction.LessEqual, false, false)]
    public void DepthFromMaterialInAHiddenCamera(int zTest, bool zWrite, bool nearStays) => gpu.Run(_ =>
    {
        var rt = new RenderTexture(W, H, 16);
        Camera cam = HiddenCamera(rt);
        var green = new Color32(0, 255, 0, 255);
        var red = new Color32(255, 0, 0, 255);
        // The near quad sorts first, the far one after it.
        AddQuad("near", 1f, -1f, green, 0, zTest, zWrite);
        AddQuad("far", 2f, 0f, red, 1, zTest, zWrite);
        cam.Render();
        RenderTexture.Active = rt;
        Pixels.Near(nearStays ? green : red, Pixels.At(32, 32), 0);
        // Outside the near quad the far one shows either way.
        Pixels.Near(red, Pixels.At(32 + 9, 32), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards inverted culling, as a mirror draws: a back-culled quad facing the camera vanishes while culling is inverted.
    [RenderFact]
    public void InvertedCullingSwapsTheFacesDrawn() => gpu.Run(_ =>
    {
        var rt = new RenderTexture(W, H, 16);
        Camera cam = HiddenCamera(rt);
        MeshRenderer quad = AddQuad("quad", 1f, 0f, new Color32(0, 255, 0, 255), 0, CompareFunction.Always, false);
        quad.SharedMaterial!.SetFloat("_CullMode", CullMode.Back);
        foreach (bool inverted in new[] { false, true, false })
        {
            GL.InvertCulling = inverted;
            cam.Render();
            GL.InvertCulling = false;
            RenderTexture.Active = rt;
            Assert.Equal(inverted ? 0 : 255, Pixels.At(32, 32).G);
            RenderTexture.Active = null;
        }
        rt.Release();
    });

    // Guards a dynamic mesh rewritten through the span setters: the picture follows and nothing is allocated once warmed up.
    [RenderFact]
    public void DynamicMeshRewritesInPlace() => gpu.Run(player =>
    {
        var rt = new RenderTexture(W, H, 16);
        Camera cam = HiddenCamera(rt);
        MeshRenderer quad = AddQuad("quad", 1f, 0f, new Color32(255, 255, 255, 255), 0, CompareFunction.Always, false);
        Mesh mesh = quad.GetComponent<MeshFilter>()!.SharedMesh!;
        mesh.MarkDynamic();
        // Vertex colours show through the sprite shader.
        quad.SharedMaterial!.Shader = Shader.Find("Sprites/Default")!;
        var moved = new Vector3[4];
        var colors = new Color32[4];
        void Place(float x, Color32 c)
        {
            moved[0] = new(x + 1, 1, 0);
            moved[1] = new(x + 1, -1, 0);
            moved[2] = new(x - 1, -1, 0);
            moved[3] = new(x - 1, 1, 0);
            Array.Fill(colors, c);
            mesh.SetVertices(moved.AsSpan());
            mesh.SetColors(colors.AsSpan());
        }
        Place(-3, new Color32(255, 0, 0, 255));
        cam.Render();
        IGraphicsDevice device = GraphicsDevices.Current;
        Assert.True(Allocations.PerCall(() =>
        {
            Place(3, new Color32(0, 0, 255, 255));
            mesh.PrepareDraw(device, out _, out _);
        }) < 1);
        cam.Render();
        RenderTexture.Active = rt;
        // 3 units of a 10-unit view is 19.2 pixels from the centre.
        Pixels.Near(new Color32(0, 0, 255, 255), Pixels.At(32 + 19, 32), 0);
        Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(32 - 19, 32), 0);
        RenderTexture.Active = null;
        rt.Release();
    });

    // Guards 32-bit indices: a grid of 70,225 vertices draws whole, its last triangles included.
    [RenderFact]
    public void MeshOverSixtyFiveThousandVerticesDraws() => gpu.Run(_ =>
    {
        const int n = 265; // 265 x 265 vertices
        var vertices = new Vector3[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                vertices[y * n + x] = new Vector3(-4f + 8f * x / (n - 1), -4f + 8f * y / (n - 1), 0);
            }
        }
        var triangles = new int[(n - 1) * (n - 1) * 6];
        int t = 0;
        for (int y = 0; y < n - 1; y++)
        {
            for (int x = 0; x < n - 1; x++)
            {
                int i = y * n + x;
                // Clockwise on screen, as front faces wind.
                triangles[t++] = i;
                triangles[t++] = i + n;
                triangles[t++] = i + n + 1;
                triangles[t++] = i + n + 1;
                triangles[t++] = i + 1;
                triangles[t++] = i;
            }
        }
        var mesh = new Mesh { Vertices = vertices, Triangles = triangles };
        Assert.Equal(IndexFormat.UInt32, mesh.DeviceIndexFormat);
        var rt = new RenderTexture(W, H, 16);
        Camera cam = HiddenCamera(rt);
        var obj = new SceneObject("grid");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.Green };
        cam.Render();
        RenderTexture.Active = rt;
        // The grid spans -4..4 units: pixels 6..57; the top right corner is made by the last indices.
        foreach ((int x, int y) in new[] { (8, 8), (32, 32), (55, 55), (55, 8), (8, 55) })
        {
            Assert.Equal(255, Pixels.At(x, y).G);
        }
        Assert.Equal(0, Pixels.At(60, 60).G);
        RenderTexture.Active = null;
        rt.Release();
    });
}
