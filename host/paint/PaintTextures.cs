using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Paint;

/// <summary>What <see cref="Painter"/> and <see cref="Paint3D"/> share: their textures, segments, stamps and copies.</summary>
internal static class PaintTextures
{
    /// <summary>A canvas texture of 8-bit RGBA without depth, bilinear, with mip maps when asked.</summary>
    public static RenderTexture MakeCanvas(int width, int height, bool mipmaps, string name) =>
        new(width, height, 0, RenderTextureFormat.ARGB32) { Name = name, FilterMode = FilterMode.Bilinear, UseMipMap = mipmaps };

    /// <summary>
    /// The two textures of a revealing overlay: the canvas as "_MainTex" of the canvas material; the
    /// second, cleared, as "_RenderTex" of the second material beside the source picture; pen blend
    /// (5, 10) and second material (1, 0).
    /// </summary>
    public static void MakeOverlay(ref RenderTexture? rt, ref RenderTexture? rt2, int width, int height, bool mipmaps, string name,
        Material pen, Material canvasMat, Material canvasMat2, Texture? source)
    {
        rt ??= MakeCanvas(width, height, mipmaps, name + " canvas");
        canvasMat.MainTexture = rt;
        if (rt2 == null)
        {
            rt2 = MakeCanvas(width, height, mipmaps, name + " canvas 2");
            PaintDrawing.Clear(rt2, Color.Clear);
        }
        canvasMat2.SetTexture("_SourceTex", source);
        canvasMat2.SetTexture("_RenderTex", rt2);
        pen.SetFloat("_BlendSrc", PaintDrawing.SrcAlpha);
        pen.SetFloat("_BlendDst", PaintDrawing.OneMinusSrcAlpha);
        canvasMat2.SetFloat("_BlendSrc", PaintDrawing.One);
        canvasMat2.SetFloat("_BlendDst", PaintDrawing.Zero);
    }

    /// <summary>
    /// The segment q→p into a target, in a pixel projection of the target's own size: a vector stroke,
    /// or stamps of the pen material's main texture (nothing without one). Culled against a
    /// canvas of w × h pixels unless drawOutside.
    /// </summary>
    public static void Segment(Material pen, Color color, Vector3 q, Vector3 p, bool vector, float brushScale, float damp, bool drawOutside,
        RenderTexture target, float w, float h, ref bool toldNoBrush, string who, string name)
    {
        Texture? brush = pen.MainTexture;
        if (!vector && !BrushReady(brush, ref toldNoBrush, who, name))
        {
            return;
        }
        PaintDrawing.Begin(target, target.Width, target.Height);
        if (vector)
        {
            PaintDrawing.VectorStroke(pen, color, brush, q, p, brushScale, drawOutside, w, h);
        }
        else
        {
            PaintDrawing.StampedStroke(brush!, pen, q, p, brushScale, damp, drawOutside, w, h);
        }
        PaintDrawing.End();
    }

    /// <summary>One stamp scaled by penScale, centred at the texture coordinates (u, v) of the target.</summary>
    public static void StampAt(Texture pen, float penScale, Material material, RenderTexture target, Vector2 uv)
    {
        float tw = target.Width, th = target.Height;
        float cx = uv.X * tw, cy = th - uv.Y * th;
        float pw = pen.Width * penScale, ph = pen.Height * penScale;
        PaintDrawing.Begin(target, tw, th);
        PaintDrawing.Stamp(pen, material, new Rect(cx - pw * 0.5f, cy - ph * 0.5f, pw, ph));
        PaintDrawing.End();
    }

    /// <summary>Draws the whole source into the rectangle (0, 0, source size) of the destination, in the source's pixel projection.</summary>
    public static void DrawInto(Texture? source, RenderTexture? destination, Material? material)
    {
        if (source == null || !source.IsAlive || destination == null || !destination.IsAlive || material == null)
        {
            return;
        }
        PaintDrawing.Begin(destination, source.Width, source.Height);
        PaintDrawing.Stamp(source, material, new Rect(0, 0, source.Width, source.Height));
        PaintDrawing.End();
    }

    /// <summary>True for a brush that can be stamped; otherwise says so once per painter.</summary>
    public static bool BrushReady(Texture? brush, ref bool told, string who, string name)
    {
        if (PaintDrawing.Usable(brush))
        {
            return true;
        }
        if (!told)
        {
            told = true;
            Log.Warning($"{who} '{name}': no usable brush texture; taps and stamped strokes draw nothing");
        }
        return false;
    }
}
