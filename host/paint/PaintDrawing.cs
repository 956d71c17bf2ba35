using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Paint;

/// <summary>
/// The drawing the painters share: materials with the painting properties, immediate-mode drawing
/// into a render texture in pixel space (x right, y down from the top edge), brush stamps, stamped
/// and vector strokes, the colourful pen's colour cycle, clears and full-target copies.
/// </summary>
internal static class PaintDrawing
{
    /// <summary>Blend factor codes the painters write into "_BlendSrc" and "_BlendDst".</summary>
    public const int Zero = BlendFactor.Zero;
    public const int One = BlendFactor.One;
    public const int SrcAlpha = BlendFactor.SrcAlpha;
    public const int OneMinusSrcAlpha = BlendFactor.OneMinusSrcAlpha;

    // Stamps closer than this (pixels) add nothing visible and would only make a stroke slow.
    private const float MinStampSpacing = 0.05f;

    // The vector stroke's round ends: 33 steps of 0.2 radians from -0.2 below a full turn.
    private const float RoundStep = 0.2f;
    private const float FullTurn = 6.28318f;

    /// <summary>
    /// A material of a shader with, in this order, "_BlendSrc", "_BlendDst", "_Color", "_Cutoff",
    /// "_Alpha" and "_CullMode".
    /// </summary>
    public static Material CreateMat(Shader shader, Color color, int src, int dst, float alpha, float cutoff, int cullMode)
    {
        var m = new Material(shader);
        m.SetFloat("_BlendSrc", src);
        m.SetFloat("_BlendDst", dst);
        m.SetColor("_Color", color);
        m.SetFloat("_Cutoff", cutoff);
        m.SetFloat("_Alpha", alpha);
        m.SetFloat("_CullMode", cullMode);
        return m;
    }

    /// <summary>True when a texture can be drawn: set, not destroyed and of a non-zero size.</summary>
    public static bool Usable(Texture? t) => t is { IsAlive: true, Width: > 0, Height: > 0 };

    /// <summary>Rectangles overlap when every edge test holds strictly.</summary>
    public static bool Overlaps(Rect a, Rect b) => a.XMax > b.XMin && a.XMin < b.XMax && a.YMin < b.YMax && a.YMax > b.YMin;

    /// <summary>Saves the matrices, loads the pixel projection of a width × height target and makes the target active.</summary>
    public static void Begin(RenderTexture target, float width, float height)
    {
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, width, height, 0);
        RenderTexture.Active = target;
    }

    /// <summary>Sends what was drawn, makes no render texture active and restores the matrices.</summary>
    public static void End()
    {
        GL.Flush();
        RenderTexture.Active = null;
        GL.PopMatrix();
    }

    /// <summary>One brush stamp into a pixel rectangle of the active target.</summary>
    public static void Stamp(Texture brush, Material material, Rect rect) => Graphics.DrawTexture(rect, brush, null, material);

    /// <summary>
    /// A row of brush stamps from q towards p, every min(w, h) × damp pixels, the last one short of p;
    /// stamps whose rectangle misses the canvas are skipped unless drawOutside. Stamps that could not
    /// reach the canvas are not even visited, so a point far outside costs nothing.
    /// </summary>
    public static void StampedStroke(Texture brush, Material pen, Vector3 q, Vector3 p, float brushScale, float damp, bool drawOutside, float canvasWidth, float canvasHeight)
    {
        // Distances and steps in doubles: a stroke from a point far off the canvas starts millions of
        // steps away from it.
        double dx = p.X - (double)q.X, dy = p.Y - (double)q.Y;
        double d = Math.Sqrt(dx * dx + dy * dy);
        if (!(d > 0) || !double.IsFinite(d))
        {
            return;
        }
        float w = brushScale * brush.Width, h = brushScale * brush.Height;
        float step = MathF.Min(w, h) * damp;
        if (!(step > 0f))
        {
            return;
        }
        step = MathF.Max(step, MinStampSpacing);
        var canvas = new Rect(0, 0, canvasWidth, canvasHeight);
        // The part of the segment whose stamps can touch the canvas (a stamp off it draws no pixel).
        if (!Reach(q.X, dx / d, -w * 0.5f, canvasWidth + w * 0.5f, out double t0x, out double t1x)
            || !Reach(q.Y, dy / d, -h * 0.5f, canvasHeight + h * 0.5f, out double t0y, out double t1y))
        {
            return;
        }
        double from = Math.Max(0, Math.Max(t0x, t0y)), to = Math.Min(d, Math.Min(t1x, t1y) + step);
        for (long k = (long)Math.Floor(from / step); ; k++)
        {
            double t = (double)k * step;
            if (t >= to || t >= d)
            {
                break;
            }
            float cx = (float)(q.X + dx * (t / d)), cy = (float)(q.Y + dy * (t / d));
            var rect = new Rect(cx - w * 0.5f, cy - h * 0.5f, w, h);
            if (drawOutside || Overlaps(rect, canvas))
            {
                Stamp(brush, pen, rect);
            }
        }
    }

    // Distances along a line (start, unit direction) inside the open range (lo, hi) of one axis.
    private static bool Reach(double start, double dir, double lo, double hi, out double t0, out double t1)
    {
        if (Math.Abs(dir) < 1e-12)
        {
            t0 = double.NegativeInfinity;
            t1 = double.PositiveInfinity;
            return start > lo && start < hi;
        }
        double a = (lo - start) / dir, b = (hi - start) / dir;
        t0 = Math.Min(a, b);
        t1 = Math.Max(a, b);
        return t1 > 0;
    }

    /// <summary>
    /// A band of radius r from q to p with round ends, in the pen colour sampling the brush at its
    /// centre: a strip of 33 rounds of six vertices, then one quad. Drawn when the square of side r
    /// at p − r overlaps the canvas, or always with drawOutside.
    /// </summary>
    public static void VectorStroke(Material pen, Color color, Texture? brush, Vector3 q, Vector3 p, float brushScale, bool drawOutside, float canvasWidth, float canvasHeight)
    {
        float dx = p.X - q.X, dy = p.Y - q.Y;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (!(d > 0f) || !float.IsFinite(d))
        {
            return;
        }
        float r = Usable(brush) ? brushScale * brush!.Width * 0.5f : brushScale;
        if (!drawOutside && !Overlaps(new Rect(p.X - r, p.Y - r, r, r), new Rect(0, 0, canvasWidth, canvasHeight)))
        {
            return;
        }
        // The strip's triangles alternate their winding, so culling would punch holes in the band.
        float cull = pen.GetFloat("_CullMode");
        if (cull != 0f)
        {
            pen.SetFloat("_CullMode", 0f);
        }
        pen.SetPass(0);
        GL.Begin(GL.TRIANGLE_STRIP);
        GL.TexCoord2(0.5f, 0.5f);
        GL.Color(color);
        for (float a = -RoundStep; a < FullTurn; a += RoundStep)
        {
            float s0 = MathF.Sin(a) * r, c0 = MathF.Cos(a) * r, s1 = MathF.Sin(a + RoundStep) * r, c1 = MathF.Cos(a + RoundStep) * r;
            GL.Vertex3(q.X, q.Y, 0f);
            GL.Vertex3(q.X + s0, q.Y + c0, 0f);
            GL.Vertex3(q.X + s1, q.Y + c1, 0f);
            GL.Vertex3(p.X, p.Y, 0f);
            GL.Vertex3(p.X + s0, p.Y + c0, 0f);
            GL.Vertex3(p.X + s1, p.Y + c1, 0f);
        }
        GL.End();
        float nx = -dy / d * r, ny = dx / d * r;
        GL.Begin(GL.QUADS);
        GL.TexCoord2(0.5f, 0.5f);
        GL.Color(color);
        GL.Vertex3(q.X + nx, q.Y + ny, 0f);
        GL.Vertex3(q.X - nx, q.Y - ny, 0f);
        GL.Vertex3(p.X - nx, p.Y - ny, 0f);
        GL.Vertex3(p.X + nx, p.Y + ny, 0f);
        GL.End();
        if (cull != 0f)
        {
            pen.SetFloat("_CullMode", cull);
        }
    }

    /// <summary>
    /// One frame of the colourful pen: the pen colour moves towards the colour being approached by
    /// frame time × rate; after a whole step the next colour of the list is approached.
    /// </summary>
    public static void CycleColour(ref Color pen, Color[]? colors, ref int index, ref float time, float rate)
    {
        if (colors == null || colors.Length == 0)
        {
            return;
        }
        if ((uint)index >= (uint)colors.Length)
        {
            index = 0;
        }
        float f = Time.DeltaTime * rate;
        pen = Color.Lerp(pen, colors[index], Math.Clamp(f, 0f, 1f));
        time += f;
        if (time > 1f)
        {
            time = 0f;
            index = index + 1 >= colors.Length ? 0 : index + 1;
        }
    }

    /// <summary>
    /// The colour a canvas resets to: the canvas colour made opaque in eraser mode, transparent black
    /// for lines, else the canvas colour made transparent.
    /// </summary>
    public static Color ResetColour(Color canvas, bool erase, bool line)
    {
        if (erase)
        {
            canvas.A = 1f;
        }
        else if (line)
        {
            canvas = Color.Clear;
        }
        else
        {
            canvas.A = 0f;
        }
        return canvas;
    }

    /// <summary>Clears a render texture's colour and depth, then makes no render texture active.</summary>
    public static void Clear(RenderTexture target, Color color)
    {
        RenderTexture.Active = target;
        GL.Clear(true, true, color);
        RenderTexture.Active = null;
    }

    /// <summary>Copies a texture over the whole of a render texture, then makes no render texture active.</summary>
    public static void Copy(Texture source, RenderTexture target)
    {
        Graphics.Blit(source, target);
        RenderTexture.Active = null;
    }

    /// <summary>Which pen blend the eraser switches between.</summary>
    public enum PenKind
    {
        /// <summary>Lines: "_FactorA" follows the eraser; painting blends over (5, 10).</summary>
        Line,

        /// <summary>Plain stamping: painting blends over (5, 10).</summary>
        Plain,

        /// <summary>Revealing a picture: painting adds coverage (5, 1).</summary>
        Scribble,
    }

    /// <summary>The pen blend of an eraser state: "_Cutoff" 0, then the factors (and "_FactorA" for lines when asked).</summary>
    public static void ApplyEraser(Material? pen, bool erase, PenKind kind, bool setFactorA)
    {
        if (pen == null || !pen.IsAlive)
        {
            return;
        }
        pen.SetFloat("_Cutoff", 0f);
        if (erase)
        {
            pen.SetFloat("_BlendSrc", Zero);
            pen.SetFloat("_BlendDst", OneMinusSrcAlpha);
            if (kind == PenKind.Line && setFactorA)
            {
                pen.SetFloat("_FactorA", 0f);
            }
            return;
        }
        pen.SetFloat("_BlendSrc", SrcAlpha);
        switch (kind)
        {
            case PenKind.Line:
                pen.SetFloat("_BlendDst", OneMinusSrcAlpha);
                if (setFactorA)
                {
                    pen.SetFloat("_FactorA", 1f);
                }
                break;
            case PenKind.Plain:
                // The plain pen blends over (5, 10) as it was made; (5, 5) would scale what lies under
                // every stamp by the brush's alpha, wiping paint around soft brush edges.
                pen.SetFloat("_BlendDst", OneMinusSrcAlpha);
                break;
            default:
                pen.SetFloat("_BlendDst", One);
                break;
        }
    }

    /// <summary>
    /// A canvas size the device can make: both sides at least 1 and at most its largest texture. Logs
    /// why not, naming the component.
    /// </summary>
    public static bool CheckCanvasSize(string who, int width, int height)
    {
        int max = GraphicsDevices.Current.MaxTextureSize;
        if (width >= 1 && height >= 1 && width <= max && height <= max)
        {
            return true;
        }
        Log.Error($"{who}: a canvas of {width}x{height} cannot be made (each side must be 1 to {max}); the canvas stays as it was");
        return false;
    }
}
