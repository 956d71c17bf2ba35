using Vorn.Engine.Backends;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Immediate-mode drawing into the active render target (<see cref="RenderTexture.Active"/>, or the
/// screen): projection and model-view matrices with a save stack, a current material pass
/// (<see cref="Material.SetPass"/>), and primitives built vertex by vertex. Consecutive primitives
/// with the same material state and matrices are sent to the device as one draw.
/// </summary>
public static class GL
{
    /// <summary>Pairs of vertices as line segments.</summary>
    public const int LINES = 1;
    /// <summary>A connected line through the vertices.</summary>
    public const int LINE_STRIP = 2;
    /// <summary>Triples of vertices as triangles.</summary>
    public const int TRIANGLES = 4;
    /// <summary>A strip: each vertex after the second makes a triangle with the two before.</summary>
    public const int TRIANGLE_STRIP = 5;
    /// <summary>Fours of vertices as quads (triangles 0, 1, 2 and 2, 3, 0).</summary>
    public const int QUADS = 7;

    /// <summary>Immediate-mode state of one player (<see cref="RenderState.Immediate"/>).</summary>
    internal sealed class State
    {
        public Stack<(Matrix4x4 Projection, Matrix4x4 ModelView)> Stack = new();
        public Matrix4x4 Projection = Matrix4x4.Identity;
        public Matrix4x4 ModelView = Matrix4x4.Identity;
        public Material? Material;
        public int Mode = -1;
        public DrawVertex[] Prim = new DrawVertex[256];
        public int PrimCount;
        public Vector2 Uv;
        public Color32 Color = new(255, 255, 255, 255);
        public DrawBatch Batch = new();
        public DrawVertex[] Lines = new DrawVertex[64];
        public int LineCount;
        public bool InvertCulling;
        public Material? LineMaterial;
        public int LineVersion;
        public Matrix4x4 LineMvp;
    }

    private static State S => RenderState.Current.Immediate;



    // The primitive being built.

    // Triangles waiting to go to the device, all with the same state.

    /// <summary>Swaps which faces culling removes (for drawing mirrored views).</summary>
    public static bool InvertCulling
    {
        get => S.InvertCulling;
        set
        {
            if (S.InvertCulling != value)
            {
                FlushPending();
                S.InvertCulling = value;
            }
        }
    }


    /// <summary>The current model-view matrix.</summary>
    public static Matrix4x4 ModelView
    {
        get => S.ModelView;
        set
        {
            FlushPending();
            S.ModelView = value;
        }
    }

    /// <summary>The current projection matrix.</summary>
    public static Matrix4x4 Projection => S.Projection;

    /// <summary>The material whose pass is set, or null.</summary>
    public static Material? CurrentMaterial => S.Material;

    /// <summary>Saves both matrices.</summary>
    public static void PushMatrix() => S.Stack.Push((S.Projection, S.ModelView));

    /// <summary>Restores the matrices last saved; does nothing when none are saved.</summary>
    public static void PopMatrix()
    {
        if (S.Stack.TryPop(out var m))
        {
            FlushPending();
            S.Projection = m.Projection;
            S.ModelView = m.ModelView;
        }
    }

    /// <summary>Model-view becomes identity.</summary>
    public static void LoadIdentity() => ModelView = Matrix4x4.Identity;

    /// <summary>Multiplies the model-view matrix by <paramref name="m"/> on the right.</summary>
    public static void MultMatrix(Matrix4x4 m) => ModelView = S.ModelView * m;

    /// <summary>Replaces the projection matrix.</summary>
    public static void LoadProjectionMatrix(Matrix4x4 m)
    {
        FlushPending();
        S.Projection = m;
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
        S.ModelView = Matrix4x4.Identity;
        S.Projection = Matrix4x4.Ortho(left, right, bottom, top, -1f, 100f);
    }

    /// <summary>Projection of 0..1 on both axes, y up.</summary>
    public static void LoadOrtho()
    {
        FlushPending();
        S.Projection = Matrix4x4.Ortho(0, 1, 0, 1, -1f, 100f);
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
        GraphicsDevices.Current.SetViewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    /// <summary>Starts a primitive: <see cref="TRIANGLES"/>, <see cref="TRIANGLE_STRIP"/>, <see cref="QUADS"/>, <see cref="LINES"/> or <see cref="LINE_STRIP"/>.</summary>
    public static void Begin(int mode)
    {
        if (mode is not (LINES or LINE_STRIP or TRIANGLES or TRIANGLE_STRIP or QUADS))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), $"unknown primitive mode {mode}");
        }
        S.Mode = mode;
        S.PrimCount = 0;
    }

    /// <summary>Texture coordinate of the vertices that follow.</summary>
    public static void TexCoord2(float u, float v) => S.Uv = new Vector2(u, v);

    /// <summary>Texture coordinate (x, y) of the vertices that follow.</summary>
    public static void TexCoord(Vector3 uv) => S.Uv = new Vector2(uv.X, uv.Y);

    /// <summary>Colour of the vertices that follow.</summary>
    public static void Color(Color c) => S.Color = c;

    /// <summary>Adds a vertex with the current texture coordinate and colour.</summary>
    public static void Vertex3(float x, float y, float z)
    {
        if (S.Mode < 0)
        {
            throw new InvalidOperationException("GL.Vertex outside GL.Begin/GL.End");
        }
        if (S.PrimCount == S.Prim.Length)
        {
            Array.Resize(ref S.Prim, S.Prim.Length * 2);
        }
        S.Prim[S.PrimCount++] = new DrawVertex { X = x, Y = y, Z = z, U = S.Uv.X, V = S.Uv.Y, Color = S.Color };
    }

    /// <summary>Adds a vertex with the current texture coordinate and colour.</summary>
    public static void Vertex(Vector3 v) => Vertex3(v.X, v.Y, v.Z);

    /// <summary>Ends the primitive and queues its triangles (or lines) with the current pass and matrices.</summary>
    public static void End()
    {
        int mode = S.Mode;
        S.Mode = -1;
        if (mode < 0)
        {
            throw new InvalidOperationException("GL.End without GL.Begin");
        }
        Material material = S.Material ?? Material.DefaultSprite;
        Matrix4x4 mvp = S.Projection * S.ModelView;
        ReadOnlySpan<DrawVertex> v = S.Prim.AsSpan(0, S.PrimCount);
        if (mode is LINES or LINE_STRIP)
        {
            S.Batch.Flush();
            FlushLinesIfStateDiffers(material, mvp);
            AddLines(mode, v);
            return;
        }
        FlushLines();
        S.Batch.Begin(material, null, null, mvp);
        switch (mode)
        {
            case TRIANGLES:
                for (int i = 0; i + 2 < v.Length; i += 3)
                {
                    S.Batch.AddTriangle(v[i], v[i + 1], v[i + 2]);
                }
                break;
            case TRIANGLE_STRIP:
                for (int i = 0; i + 2 < v.Length; i++)
                {
                    // Every other triangle is reversed so the strip keeps one winding.
                    if ((i & 1) == 0)
                    {
                        S.Batch.AddTriangle(v[i], v[i + 1], v[i + 2]);
                    }
                    else
                    {
                        S.Batch.AddTriangle(v[i + 1], v[i], v[i + 2]);
                    }
                }
                break;
            default:
                for (int i = 0; i + 3 < v.Length; i += 4)
                {
                    S.Batch.AddQuad(v[i], v[i + 1], v[i + 2], v[i + 3]);
                }
                break;
        }
    }

    /// <summary>Queues one quad drawn with a material and a texture as its "_MainTex".</summary>
    internal static void DrawQuad(Material material, Texture? texture, in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d)
    {
        FlushLines();
        S.Batch.Begin(material, null, texture, S.Projection * S.ModelView);
        S.Batch.AddQuad(a, b, c, d);
    }

    /// <summary>Sends queued primitives to the device now (done by every state change and read-back).</summary>
    public static void Flush() => FlushPending();

    internal static void SetMaterial(Material material)
    {
        if (S.Material != material)
        {
            FlushPending();
        }
        S.Material = material;
    }

    internal static void FlushPending()
    {
        S.Batch.Flush();
        FlushLines();
    }

    /// <summary>Resets matrices and pass at the start of a frame.</summary>
    internal static void ResetFrame()
    {
        FlushPending();
        S.Stack.Clear();
        S.Projection = Matrix4x4.Identity;
        S.ModelView = Matrix4x4.Identity;
        S.Material = null;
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


    private static void FlushLinesIfStateDiffers(Material material, in Matrix4x4 mvp)
    {
        if (S.LineCount > 0 && (S.LineMaterial != material || S.LineVersion != material.Version || S.LineMvp != mvp))
        {
            FlushLines();
        }
        S.LineMaterial = material;
        S.LineVersion = material.Version;
        S.LineMvp = mvp;
    }

    private static void AddLines(int mode, ReadOnlySpan<DrawVertex> v)
    {
        int pairs = mode == LINES ? v.Length / 2 : Math.Max(0, v.Length - 1);
        if (S.LineCount + pairs * 2 > S.Lines.Length)
        {
            Array.Resize(ref S.Lines, Math.Max(S.Lines.Length * 2, S.LineCount + pairs * 2));
        }
        for (int i = 0; i < pairs; i++)
        {
            int a = mode == LINES ? i * 2 : i;
            S.Lines[S.LineCount++] = v[a];
            S.Lines[S.LineCount++] = v[a + 1];
        }
    }

    private static void FlushLines()
    {
        if (S.LineCount == 0 || S.LineMaterial == null)
        {
            S.LineCount = 0;
            return;
        }
        var state = new DrawState(S.LineMaterial, null, null, S.LineMvp);
        GraphicsDevices.Current.DrawLines(state, S.Lines.AsSpan(0, S.LineCount));
        S.LineCount = 0;
    }
}
