using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Layout;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Layout;

/// <summary>The clip values the masks write and the quad sprite's geometry, without a GPU.</summary>
public sealed class MaskTests : IDisposable
{
    private readonly Player _player = new(new PlayerOptions { Clock = new SimulatedClock(0.02) });

    public void Dispose() => _player.Dispose();

    private static Material Plain() => new(Shader.Find("Sprites/Default")!);

    // Guards SpriteMask's clip: the corners of the local rectangle in world space, written with the mask type.
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, -0.5f, -0.5f, 1f, 1f, -1f, -1f, 1f, 1f)]
    [InlineData(3f, 1f, 0f, 1f, 0f, 0f, 2f, 1f, 3f, 1f, 5f, 2f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 1f, 2f, 0f, 0f, -2f, 1f)]
    public void SpriteMaskClipIsTheWorldCorners(float px, float py, float rz, float scale, float x, float y, float w, float h,
        float x0, float y0, float x1, float y1)
    {
        var obj = new SceneObject("mask");
        obj.Transform.Position = new Vector3(px, py, 0);
        obj.Transform.EulerAngles = new Vector3(0, 0, rz);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        Material m = Plain();
        var mask = new SpriteMask { maskSize = new Rect(x, y, w, h), maskMaterials = [m], maskType = SpriteMask.MaskType.MaskCanRotate };
        obj.AddComponent(mask);
        Vector4 c = m.GetVector("_MaskClip");
        Assert.Equal(new Vector4(x0, y0, x1, y1), new Vector4(MathF.Round(c.X, 4), MathF.Round(c.Y, 4), MathF.Round(c.Z, 4), MathF.Round(c.W, 4)));
        Assert.Equal(1f, m.GetFloat("_MaskType"));
    }

    // Guards bad input: a rectangle of no area clips nothing (mask type none, or a clip of everything), keeps
    // the values set, and logs once per mask while it stays so.
    [Fact]
    public void MaskWithoutAreaClipsNothingAndLogsOnce()
    {
        using var log = new LogCapture();
        Material m = Plain();
        var sm = new SpriteMask { maskSize = new Rect(0, 0, 0, 1), maskMaterials = [m] };
        new SceneObject("a").AddComponent(sm);
        var ui = new UIMask { maskSize = new Rect(0, 0, 10, -5), maskMaterials = [m] };
        new SceneObject("b").AddComponent(ui);
        _player.RunFrames(3);
        Assert.Equal(0f, m.GetFloat("_MaskType"));
        Assert.Equal(new Rect(0, 0, 0, 1), sm.maskSize);
        Assert.True(m.GetVector("_UIClipRect").Z > 1e8f);
        Assert.Equal(2, log.Texts.Count(t => t.Contains("has no area")));
        sm.maskSize = new Rect(0, 0, 1, 1);
        _player.RunFrames(1);
        Assert.Equal(2f, m.GetFloat("_MaskType"));
    }

    // Guards UIMask: position plus the rectangle scaled by the lossy scale.
    [Fact]
    public void UIMaskRectangleInWorldUnits()
    {
        var obj = new SceneObject("ui mask");
        obj.Transform.Position = new Vector3(10, 20, 0);
        obj.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        Material m = Plain();
        obj.AddComponent(new UIMask { maskMaterials = [m] });
        Vector4 r = m.GetVector("_UIClipRect");
        Assert.Equal(10f, r.X, 4);
        Assert.Equal(20f, r.Y, 4);
        Assert.Equal(1f, r.Z, 4);
        Assert.Equal(1f, r.W, 4);
    }

    // Guards SpriteMask2: the world corners in each renderer's own space and the rotation against the mask, per renderer block.
    [Fact]
    public void SpriteMask2WritesEachRenderersOwnClip()
    {
        var maskObj = new SceneObject("mask");
        maskObj.Transform.EulerAngles = new Vector3(0, 0, 30);
        var near = new SceneObject("near").AddComponent<SpriteRenderer>();
        near.SharedMaterial = Plain();
        var far = new SceneObject("far").AddComponent<SpriteRenderer>();
        far.SharedMaterial = Plain();
        far.Transform.Position = new Vector3(5, 0, 0);
        far.Transform.EulerAngles = new Vector3(0, 0, 90);
        maskObj.AddComponent(new SpriteMask2 { maskSize = new Rect(1, 0, 1, 1), maskRenderer = [near, far] });
        var block = new MaterialPropertyBlock();
        near.GetPropertyBlock(block);
        Vector4 c = block.GetVector("_MaskClip");
        float cos = MathF.Cos(MathF.PI / 6), sin = MathF.Sin(MathF.PI / 6);
        Assert.Equal(cos, c.X, 4);
        Assert.Equal(sin, c.Y, 4);
        Assert.Equal(2 * cos - sin, c.Z, 4);
        Assert.Equal(2 * sin + cos, c.W, 4);
        Assert.Equal(30f, block.GetFloat("_Rotation"), 3);
        far.GetPropertyBlock(block);
        Assert.Equal(-60f, block.GetFloat("_Rotation"), 3);
        // The first world corner (cos 30, sin 30) seen from the far renderer: turned back by 90 degrees about (5, 0).
        Vector4 f = block.GetVector("_MaskClip");
        Assert.Equal(sin, f.X, 4);
        Assert.Equal(5 - cos, f.Y, 4);
    }

    private static USprite Quad(int w, int h)
    {
        var obj = new SceneObject("quad");
        var us = obj.AddComponent<USprite>();
        us.material = Plain();
        us.sprite = Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        return us;
    }

    // Guards the quad's geometry: a 200 x 100 sprite about its centre, skews in range only, the top
    // edge moved right by 2a(1 - py) and the bottom left by 2a py, and a pivot clamped from the next frame on.
    [Fact]
    public void USpriteGeometry()
    {
        USprite us = Quad(200, 100);
        Assert.Equal([new(1, 0.5f, 0), new(1, -0.5f, 0), new(-1, -0.5f, 0), new(-1, 0.5f, 0)], us.mesh!.Vertices);
        Assert.Equal(new Vector2(200, 100), us.size);
        us.skewX = 3f;
        _player.RunFrames(1);
        Assert.Equal(0f, us.skewX);
        us.pivot = new Vector2(0.25f, 0.5f);
        us.skewX = 2f;
        _player.RunFrames(1);
        float a = 2f, px = 0.25f;
        Vector3[] v = us.mesh.Vertices;
        Assert.Equal(a - a * px + 2 * a * 0.5f, v[0].X, 4);
        Assert.Equal(-a * px - 2 * a * 0.5f, v[2].X, 4);
        us.pivot = new Vector2(1.5f, -1f);
        Assert.Equal(new Vector2(1.5f, -1f), us.pivot);
        _player.RunFrames(1);
        Assert.Equal(new Vector2(1f, 0f), us.pivot);
        Assert.Equal(0f, us.mesh.Vertices[1].Y, 4);
    }

    // Guards that setting the same sprite again leaves the mesh alone, and that a tilt about y raises one side.
    [Fact]
    public void USpriteRebuildsOnlyOnChange()
    {
        USprite us = Quad(100, 100);
        _player.RunFrames(1);
        int version = us.mesh!.Version;
        us.sprite = us.sprite;
        _player.RunFrames(2);
        Assert.Equal(version, us.mesh.Version);
        us.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        _player.RunFrames(1);
        Assert.NotEqual(version, us.mesh.Version);
        // fy = b sin(30) 0.05: the right edge's top goes up, its bottom down.
        Assert.Equal(0.5f + 0.025f, us.mesh.Vertices[0].Y, 4);
    }
}
