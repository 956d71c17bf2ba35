using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

// Graphics device interface: the window, the GL context and every GPU operation the rendering
// code needs. A raylib device draws for real; the headless device keeps CPU-side data only and
// counts draws.
namespace Vorn.Engine.Backends;

/// <summary>Vertex layout of every draw: position, texture coordinate, 32-bit colour (24 bytes).</summary>
public struct DrawVertex
{
    public float X;
    public float Y;
    public float Z;
    public float U;
    public float V;
    public Color32 Color;

    public DrawVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        X = position.X;
        Y = position.Y;
        Z = position.Z;
        U = uv.X;
        V = uv.Y;
        Color = color;
    }
}

/// <summary>What one device draw uses besides its vertices.</summary>
public readonly struct DrawState
{
    /// <summary>A draw of geometry already in world space (batched sprites, UI, immediate mode).</summary>
    public DrawState(Material material, MaterialPropertyBlock? block, Texture? mainTexture, in Matrix4x4 mvp)
        : this(material, block, mainTexture, mvp, Matrix4x4.Identity)
    {
    }

    /// <summary>A draw of geometry in an object's own space, placed in the world by <paramref name="objectToWorld"/>.</summary>
    public DrawState(Material material, MaterialPropertyBlock? block, Texture? mainTexture, in Matrix4x4 mvp, in Matrix4x4 objectToWorld)
    {
        Material = material;
        Block = block;
        MainTexture = mainTexture;
        Mvp = mvp;
        ObjectToWorld = objectToWorld;
    }

    /// <summary>Shader, properties, blend factors and culling.</summary>
    public Material Material { get; }

    /// <summary>Per-renderer overrides of material properties, or null.</summary>
    public MaterialPropertyBlock? Block { get; }

    /// <summary>Texture drawn as "_MainTex" in place of the material's, or null.</summary>
    public Texture? MainTexture { get; }

    /// <summary>Model-view-projection matrix applied to the vertices.</summary>
    public Matrix4x4 Mvp { get; }

    /// <summary>From the space of the vertices to world space: the shader uniform "_ObjectToWorld" (identity for world-space geometry).</summary>
    public Matrix4x4 ObjectToWorld { get; }
}

/// <summary>
/// The device buffers of one mesh: a vertex array with its vertex and index buffers, sized for a
/// number of vertices and indices. Dynamic buffers are meant to be rewritten often.
/// </summary>
public readonly record struct MeshBufferHandle(uint VertexArray, uint VertexBuffer, uint IndexBuffer, int VertexCapacity, int IndexCapacity, bool WideIndices, bool Dynamic)
{
    /// <summary>True when no buffers were made.</summary>
    public bool IsEmpty => VertexArray == 0 && VertexBuffer == 0;
}

/// <summary>Draw counters of the current frame and since the device opened.</summary>
public sealed class GraphicsStats
{
    /// <summary>Device draw calls made in the current frame.</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>Vertices submitted in the current frame.</summary>
    public int Vertices { get; internal set; }

    /// <summary>Device draw calls since the device opened.</summary>
    public long TotalDrawCalls { get; internal set; }

    /// <summary>Frames presented since the device opened.</summary>
    public long Frames { get; internal set; }

    internal void Count(int vertices)
    {
        DrawCalls++;
        Vertices += vertices;
        TotalDrawCalls++;
    }

    internal void NextFrame()
    {
        DrawCalls = 0;
        Vertices = 0;
        Frames++;
    }
}

/// <summary>A device render target: a framebuffer with a colour texture and an optional depth buffer.</summary>
public readonly record struct RenderTargetHandle(uint Framebuffer, uint ColorTexture, uint DepthBuffer, int Width, int Height)
{
    /// <summary>True for the screen (or the virtual screen of a hidden window).</summary>
    public bool IsScreen => Framebuffer == 0 && ColorTexture == 0;
}

/// <summary>
/// The window and GPU behind rendering. One device is current per process
/// (<see cref="GraphicsDevices.Current"/>); every call is made on the thread that created it
/// (<see cref="IsRenderThread"/>), except the size and flags.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>True when the device draws on a GPU; false for the headless device.</summary>
    bool HasGpu { get; }

    /// <summary>True when a visible window is open.</summary>
    bool HasWindow { get; }

    /// <summary>True on the thread that made the device (the one GL context lives there).</summary>
    bool IsRenderThread { get; }

    /// <summary>Width of the screen in pixels (the virtual screen of a hidden window).</summary>
    int Width { get; }

    /// <summary>Height of the screen in pixels.</summary>
    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool WindowShouldClose { get; }

    /// <summary>True while the window has the keyboard focus (always, without a visible window).</summary>
    bool IsFocused => true;

    /// <summary>True while the window is minimised.</summary>
    bool IsMinimized => false;

    GraphicsStats Stats { get; }

    /// <summary>
    /// Property values every draw falls back to after its property block and material (the frame's
    /// "_Time" among them); the render pipeline sets them each frame.
    /// </summary>
    MaterialPropertyBlock GlobalProperties { get; }

    /// <summary>Starts a frame: the screen becomes the render target.</summary>
    void BeginFrame();

    /// <summary>Ends the frame and presents it.</summary>
    void EndFrame();

    /// <summary>Writes a PNG of the last presented frame; false when it could not be written.</summary>
    bool CaptureScreenshot(string path);

    uint CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps);

    void UpdateTexture(uint texture, int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps);

    void SetSampling(uint texture, FilterMode filter, TextureWrapMode wrap, bool mipmaps);

    /// <summary>Remakes a texture's smaller levels from its full-size level (render textures that sample with mip maps).</summary>
    void GenerateMipmaps(uint texture, int width, int height);

    /// <summary>The largest width or height a texture or render target may have on this device.</summary>
    int MaxTextureSize { get; }

    void DestroyTexture(uint texture);

    RenderTargetHandle CreateRenderTarget(int width, int height, bool depth);

    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>Makes the target active (the screen when <see cref="RenderTargetHandle.IsScreen"/>) and its whole area the viewport.</summary>
    void SetRenderTarget(RenderTargetHandle target);

    /// <summary>The active render target.</summary>
    RenderTargetHandle ActiveTarget { get; }

    /// <summary>Limits drawing to a rectangle of the active target, in pixels from the bottom left.</summary>
    void SetViewport(int x, int y, int width, int height);

    void Clear(bool clearColor, Color color, bool clearDepth);

    /// <summary>Reads a rectangle of the active target, rows from the bottom up; false when it lies outside.</summary>
    bool ReadPixels(int x, int y, int width, int height, Span<Color32> destination);

    /// <summary>Compiles a GLSL program; 0 and an error text when it fails.</summary>
    uint CreateShader(string vertexSource, string fragmentSource, out string? error);

    int GetUniformLocation(uint program, string name);

    void DestroyShader(uint program);

    /// <summary>Draws indexed triangles with a material's shader, properties, blending and culling.</summary>
    void DrawTriangles(in DrawState state, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<ushort> indices);

    /// <summary>Draws line segments (vertex pairs).</summary>
    void DrawLines(in DrawState state, ReadOnlySpan<DrawVertex> vertices);

    /// <summary>Makes buffers for a mesh of up to that many vertices and indices (32-bit indices when <paramref name="wideIndices"/>).</summary>
    MeshBufferHandle CreateMeshBuffers(int vertexCapacity, int indexCapacity, bool wideIndices, bool dynamic);

    /// <summary>Rewrites the first vertices of a mesh's buffer in place.</summary>
    void UpdateMeshVertices(in MeshBufferHandle mesh, ReadOnlySpan<DrawVertex> vertices);

    /// <summary>Rewrites the first indices of a mesh with 16-bit indices in place.</summary>
    void UpdateMeshIndices(in MeshBufferHandle mesh, ReadOnlySpan<ushort> indices);

    /// <summary>Rewrites the first indices of a mesh with 32-bit indices in place.</summary>
    void UpdateMeshIndices(in MeshBufferHandle mesh, ReadOnlySpan<uint> indices);

    /// <summary>Draws the first <paramref name="indexCount"/> indices of a mesh's buffers as triangles.</summary>
    void DrawMesh(in DrawState state, in MeshBufferHandle mesh, int indexCount);

    void DestroyMeshBuffers(in MeshBufferHandle mesh);
}
