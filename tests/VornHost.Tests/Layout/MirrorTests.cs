using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Layout;

namespace VornHost.Tests.Layout;

/// <summary>The mirror's life cycle on the headless device: cameras, texture, guard.</summary>
public sealed class MirrorTests : IDisposable
{
    private readonly Player _player = new(new PlayerOptions { Clock = new SimulatedClock(0.02) });

    public void Dispose() => _player.Dispose();

    private static Camera Viewer()
    {
        var obj = new SceneObject("viewer");
        obj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.TargetTexture = new RenderTexture(32, 32);
        return cam;
    }

    private static MirrorReflection Mirror(string name, Camera? copy, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));
        sr.SharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        var m = new MirrorReflection { copyCamera = copy, m_TextureSize = 64 };
        obj.AddComponent(m);
        return m;
    }

    // Guards a mirror without a camera (nothing made), a changed texture size (a new texture at the
    // next draw) and disabling (texture and reflection camera gone).
    [Fact]
    public void TextureAndCamerasFollowTheSettings()
    {
        Camera viewer = Viewer();
        MirrorReflection blind = Mirror("blind", null, Vector3.Zero);
        viewer.Render();
        Assert.Null(blind.reflectionTexture);

        MirrorReflection m = Mirror("mirror", viewer, new Vector3(3, 0, 0));
        viewer.Render();
        RenderTexture first = m.reflectionTexture!;
        Assert.Equal(64, first.Width);
        Camera reflection = m.ReflectionCameraFor(viewer)!;
        Assert.False(reflection.Enabled);
        Assert.StartsWith("Mirror Refl Camera id", reflection.SceneObject.Name);
        Assert.Equal(~(1 << 4), reflection.CullingMask);
        viewer.Render();
        Assert.Same(first, m.reflectionTexture);
        m.m_TextureSize = 128;
        viewer.Render();
        Assert.False(first.IsAlive);
        Assert.Equal(128, m.reflectionTexture!.Width);
        m.Enabled = false;
        Assert.Null(m.reflectionTexture);
        Assert.False(reflection.IsAlive);
    }

    // Guards the shared guard: two mirrors seeing each other each draw one reflection per view of the
    // viewer, and neither draws again while the other's reflection is being drawn.
    [Fact]
    public void MirrorsSeeingEachOtherDoNotNest()
    {
        Camera viewer = Viewer();
        MirrorReflection a = Mirror("a", viewer, new Vector3(-1, 0, 0));
        MirrorReflection b = Mirror("b", viewer, new Vector3(1, 0, 0));
        int before = GraphicsDevices.Current.Stats.DrawCalls;
        viewer.Render();
        Assert.NotNull(a.reflectionTexture);
        Assert.NotNull(b.reflectionTexture);
        // The viewer's own draw plus one reflection draw per mirror (each sees both mirrors but does not recurse).
        Assert.InRange(GraphicsDevices.Current.Stats.DrawCalls - before, 3, 6);
    }
}
