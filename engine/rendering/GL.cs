namespace Vorn.Engine;

/// <summary>
/// Immediate-mode drawing into the active render target (<see cref="RenderTexture.Active"/>, or the
/// screen): projection and model-view matrices with a save stack, a current material pass
/// (<see cref="Material.SetPass"/>), and primitives built vertex by vertex. Consecutive primitives
/// with the same material state and matrices are sent to the device as one draw.
/// </summary>
public static class GL
{
    public const int LINES = 1;
    public const int LINE_STRIP = 2;
    public const int TRIANGLES = 4;
    public const int TRIANGLE_STRIP = 5;
    public const int QUADS = 7;

    private static readonly Stack<(Matrix4x4 Projection, Matrix4x4 ModelView)> s_stack = new();
    private static Matrix4x4 s_projection = Matrix4x4.identity;
    private static Matrix4x4 s_modelView = Matrix4x4.identity;
    private static Material? s_material;

    // The primitive being built.
    private static int s_mode = -1;
    private static DrawVertex[] s_prim = new DrawVertex[256];
    private static int s_primCount;
    private static Vector2 s_uv;
    private static Color32 s_color = new(255, 255, 255, 255);

    // Triangles waiting to go to the device, all with the same state.
    private static readonly DrawBatch s_batch = new();
    private static DrawVertex[] s_lines = new DrawVertex[64];
    private static int s_lineCount;

    /// <summary>The current model-view matrix.</summary>
    public static Matrix4x4 ModelView
    {
        get => s_modelView;
        set
        {
            FlushPending();
            s_modelView = value;
        }
    }

    /// <summary>The current projection matrix.</summary>
    public static Matrix4x4 Projection => s_projection;

    /// <summary>The material whose pass is set, or null.</summary>
    public static Material? CurrentMaterial => s_material;

    /// <summary>Saves both matrices.</summary>
    public static void PushMatrix() => s_stack.Push((s_projection, s_modelView));

    /// <summary>Restores the matrices last saved; does nothing when none are saved.</summary>
    public static void PopMatrix()
    {
        if (s_stack.TryPop(out var m))
        {
            FlushPending();
            s_projection = m.Projection;
            s_modelView = m.ModelView;
        }
    }

    /// <summary>Model-view becomes identity.</summary>
    public static void LoadIdentity() => ModelView = Matrix4x4.identity;

    public static void MultMatrix(Matrix4x4 m) => ModelView = s_modelView * m;

    public static void LoadProjectionMatrix(Matrix4x4 m)
    {
        FlushPending();
        s_projection = m;
    }

    /// <summary>Pixel projection of the active target with y up: (0, 0) bottom left.</summary>
    public static void LoadPixelMatrix()
    {
        (int w, int h) = TargetSize();
        LoadPixelMatrix(0, w, 0, h);
    }

    /// <summary>Pixel projection with the given edges; (0, W, H, 0) puts y = 0 at the top, growing down.</summary>
    public static void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        FlushPending();
        s_modelView = Matrix4x4.identity;
        s_projection = Matrix4x4.Ortho(left, right, bottom, top, -1f, 100f);
    }

    /// <summary>Projection of 0..1 on both axes, y up.</summary>
    public static void LoadOrtho()
    {
        FlushPending();
        s_projection = Matrix4x4.Ortho(0, 1, 0, 1, -1f, 100f);
    }

    /// <summary>Clears the active target's colour and/or depth.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        FlushPending();
        GraphicsDevices.Current.Clear(clearColor, backgroundColor, clearDepth);
    }

    /// <summary>Limits drawing to a rectangle of the active target (pixels from the bottom left).</summary>
    public static void Viewport(Rect r)
    {
        FlushPending();
        GraphicsDevices.Current.SetViewport((int)r.x, (int)r.y, (int)r.width, (int)r.height);
    }

    /// <summary>Starts a primitive: <see cref="TRIANGLES"/>, <see cref="TRIANGLE_STRIP"/>, <see cref="QUADS"/>, <see cref="LINES"/> or <see cref="LINE_STRIP"/>.</summary>
    public static void Begin(int mode)
    {
        if (mode is not (LINES or LINE_STRIP or TRIANGLES or TRIANGLE_STRIP or QUADS))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), $"unknown primitive mode {mode}");
        }
        s_mode = mode;
        s_primCount = 0;
    }

    public static void TexCoord2(float u, float v) => s_uv = new Vector2(u, v);

    public static void TexCoord(Vector3 uv) => s_uv = new Vector2(uv.x, uv.y);

    public static void Color(Color c) => s_color = c;

    public static void Vertex3(float x, float y, float z)
    {
        if (s_mode < 0)
        {
            throw new InvalidOperationException("GL.Vertex outside GL.Begin/GL.End");
        }
        if (s_primCount == s_prim.Length)
        {
            Array.Resize(ref s_prim, s_prim.Length * 2);
        }
        s_prim[s_primCount++] = new DrawVertex { X = x, Y = y, Z = z, U = s_uv.x, V = s_uv.y, Color = s_color };
    }

    public static void Vertex(Vector3 v) => Vertex3(v.x, v.y, v.z);

    /// <summary>Ends the primitive and queues its triangles (or lines) with the current pass and matrices.</summary>
    public static void End()
    {
        int mode = s_mode;
        s_mode = -1;
        if (mode < 0)
        {
            throw new InvalidOperationException("GL.End without GL.Begin");
        }
        Material material = s_material ?? Material.DefaultSprite;
        Matrix4x4 mvp = s_projection * s_modelView;
        ReadOnlySpan<DrawVertex> v = s_prim.AsSpan(0, s_primCount);
        if (mode is LINES or LINE_STRIP)
        {
            s_batch.Flush();
            FlushLinesIfStateDiffers(material, mvp);
            AddLines(mode, v);
            return;
        }
        FlushLines();
        s_batch.Begin(material, null, null, mvp);
        switch (mode)
        {
            case TRIANGLES:
                for (int i = 0; i + 2 < v.Length; i += 3)
                {
                    s_batch.AddTriangle(v[i], v[i + 1], v[i + 2]);
                }
                break;
            case TRIANGLE_STRIP:
                for (int i = 0; i + 2 < v.Length; i++)
                {
                    // Every other triangle is reversed so the strip keeps one winding.
                    if ((i & 1) == 0)
                    {
                        s_batch.AddTriangle(v[i], v[i + 1], v[i + 2]);
                    }
                    else
                    {
                        s_batch.AddTriangle(v[i + 1], v[i], v[i + 2]);
                    }
                }
                break;
            default:
                for (int i = 0; i + 3 < v.Length; i += 4)
                {
                    s_batch.AddQuad(v[i], v[i + 1], v[i + 2], v[i + 3]);
                }
                break;
        }
    }

    /// <summary>Sends queued primitives to the device now (done by every state change and read-back).</summary>
    public static void Flush() => FlushPending();

    internal static void SetMaterial(Material material)
    {
        if (s_material != material)
        {
            FlushPending();
        }
        s_material = material;
    }

    internal static void FlushPending()
    {
        s_batch.Flush();
        FlushLines();
    }

    /// <summary>Resets matrices and pass at the start of a frame.</summary>
    internal static void ResetFrame()
    {
        FlushPending();
        s_stack.Clear();
        s_projection = Matrix4x4.identity;
        s_modelView = Matrix4x4.identity;
        s_material = null;
    }

    internal static (int Width, int Height) TargetSize()
    {
        RenderTargetHandle t = GraphicsDevices.Current.ActiveTarget;
        if (t.IsScreen)
        {
            IGraphicsDevice d = GraphicsDevices.Current;
            return (d.Width, d.Height);
        }
        return (t.Width, t.Height);
    }

    private static Material? s_lineMaterial;
    private static int s_lineVersion;
    private static Matrix4x4 s_lineMvp;

    private static void FlushLinesIfStateDiffers(Material material, in Matrix4x4 mvp)
    {
        if (s_lineCount > 0 && (s_lineMaterial != material || s_lineVersion != material.Version || s_lineMvp != mvp))
        {
            FlushLines();
        }
        s_lineMaterial = material;
        s_lineVersion = material.Version;
        s_lineMvp = mvp;
    }

    private static void AddLines(int mode, ReadOnlySpan<DrawVertex> v)
    {
        int pairs = mode == LINES ? v.Length / 2 : Math.Max(0, v.Length - 1);
        if (s_lineCount + pairs * 2 > s_lines.Length)
        {
            Array.Resize(ref s_lines, Math.Max(s_lines.Length * 2, s_lineCount + pairs * 2));
        }
        for (int i = 0; i < pairs; i++)
        {
            int a = mode == LINES ? i * 2 : i;
            s_lines[s_lineCount++] = v[a];
            s_lines[s_lineCount++] = v[a + 1];
        }
    }

    private static void FlushLines()
    {
        if (s_lineCount == 0 || s_lineMaterial == null)
        {
            s_lineCount = 0;
            return;
        }
        var state = new DrawState(s_lineMaterial, null, null, s_lineMvp);
        GraphicsDevices.Current.DrawLines(state, s_lines.AsSpan(0, s_lineCount));
        s_lineCount = 0;
    }
}
