/*
 * Stands in for a graphics device without drawing anything, so rendering code can run with no
 * window or GPU. Creation calls hand out ids from one counter, and draw calls only feed Stats. The
 * one picture state is a single clear colour for the screen and one per render target: Clear
 * writes it for the active target, and ReadPixels and CaptureScreenshot fill their output with it.
 * BeginFrame starts new per-frame counts and makes the screen active again.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Backends.Headless;

/// <summary>
/// A device with no GPU: textures keep their CPU copies, render targets remember their last clear
/// colour (which reads back as their pixels), and draw calls are counted but not executed.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Size and last clear colour of each live render target, keyed by framebuffer id.
    /// </summary>
    private readonly Dictionary<uint, (int W, int H, Color32 Clear)> _targets = [];
    /// <summary>
    /// Shared by textures, targets, shaders and meshes. It is incremented before use, so the first
    /// id is 1 and 0 stays free to mean the screen or no depth buffer.
    /// </summary>
    private uint _nextId;
    private RenderTargetHandle _active;
    private Color32 _screenClear;
    private int _width;
    private int _height;
    /// <summary>
    /// Taken when the object is constructed, which ties the device to the constructing thread.
    /// </summary>
    private readonly Thread _thread = Thread.CurrentThread;

    public HeadlessGraphicsDevice(int width, int height)
    {
        // At least one pixel per side, so a size of 0 or below becomes 1. Both sizes must be set
        // before Screen is read, because it copies them into the handle.
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _active = Screen;
    }

    /// <summary>
    /// Built anew on each read so that it carries the current size; the zero ids are what make
    /// IsScreen true.
    /// </summary>
    private RenderTargetHandle Screen => new(0, 0, 0, _width, _height);

    public bool HasGpu => false;
    public bool HasWindow => false;
    /// <summary>True on the thread that made the device; other threads get a headless device of their own.</summary>
    public bool IsRenderThread => Thread.CurrentThread == _thread;
    public int Width => _width;
    public int Height => _height;
    public bool WindowShouldClose => false;
    public GraphicsStats Stats { get; } = new();
    public MaterialPropertyBlock GlobalProperties { get; } = new();
    public RenderTargetHandle ActiveTarget => _active;

    /// <summary>The size limit a GPU device commonly has; the headless device keeps to it so that both refuse alike.</summary>
    public int MaxTextureSize => 16384;

    /// <summary>Changes the virtual screen size (what a window resize does on a real device).</summary>
    public void Resize(int width, int height)
    {
        // An active screen handle keeps the old size until the next BeginFrame or SetRenderTarget.
        // ReadPixels is unaffected, as it uses these fields for the screen.
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    public void BeginFrame()
    {
        Stats.NextFrame();
        _active = Screen;
    }

    public void EndFrame()
    {
    }

    /// <summary>Writes the screen's clear colour as a PNG of the screen size.</summary>
    public bool CaptureScreenshot(string path)
    {
        try
        {
            var pixels = new Color32[_width * _height];
            Array.Fill(pixels, _screenClear);
            ImageCodec.WritePng(path, pixels, _width, _height);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("screenshot could not be written: " + ex.Message);
            return false;
        }
    }

    public uint CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps) => ++_nextId;

    public void UpdateTexture(uint texture, int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps)
    {
    }

    public void SetSampling(uint texture, FilterMode filter, TextureWrapMode wrap, bool mipmaps)
    {
    }

    public void GenerateMipmaps(uint texture, int width, int height)
    {
    }

    public void DestroyTexture(uint texture)
    {
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth)
    {
        uint id = ++_nextId;
        // A target that was never cleared reads back as the default Color32.
        _targets[id] = (width, height, default);
        // One id serves as framebuffer, colour texture and, if asked for, depth buffer. If two ids
        // were handed out before, a target with depth gets 3, 3, 3 and one without gets 3, 3, 0.
        return new RenderTargetHandle(id, id, depth ? id : 0, width, height);
    }

    public void DestroyRenderTarget(RenderTargetHandle target) => _targets.Remove(target.Framebuffer);

    /// <summary>
    /// Any screen handle is swapped for a fresh one, so a handle saved before a resize does not
    /// bring back the old size.
    /// </summary>
    public void SetRenderTarget(RenderTargetHandle target) => _active = target.IsScreen ? Screen : target;

    public void SetViewport(int x, int y, int width, int height)
    {
    }

    public void Clear(bool clearColor, Color color, bool clearDepth)
    {
        // There is no depth buffer to reset, so a depth-only clear changes nothing.
        if (!clearColor)
        {
            return;
        }
        if (_active.IsScreen)
        {
            _screenClear = color;
        }
        else if (_targets.TryGetValue(_active.Framebuffer, out var t))
        {
            _targets[_active.Framebuffer] = (t.W, t.H, color);
        }
    }

    public bool ReadPixels(int x, int y, int width, int height, Span<Color32> destination)
    {
        int tw = _active.IsScreen ? _width : _active.Width, th = _active.IsScreen ? _height : _active.Height;
        // The rectangle must lie wholly inside the target: on a 720 wide screen, x 700 with width
        // 20 passes and width 21 is refused.
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > tw || y + height > th)
        {
            return false;
        }
        Color32 c = _active.IsScreen ? _screenClear : _targets.TryGetValue(_active.Framebuffer, out var t) ? t.Clear : default;
        // The position does not matter, since the whole target has one colour. The span needs at
        // least width * height elements or the slice throws; any beyond that are left alone.
        destination[..(width * height)].Fill(c);
        return true;
    }

    public uint CreateShader(string vertexSource, string fragmentSource, out string? error)
    {
        error = null;
        // No source is compiled, so every shader succeeds with a non-zero id.
        return ++_nextId;
    }

    /// <summary>
    /// The value GL returns for a uniform that does not exist.
    /// </summary>
    public int GetUniformLocation(uint program, string name) => -1;

    public void DestroyShader(uint program)
    {
    }

    /// <summary>
    /// Counts vertices, not indices: a quad of 4 vertices and 6 indices adds 4.
    /// </summary>
    public void DrawTriangles(in DrawState state, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<ushort> indices) => Stats.Count(vertices.Length);

    public void DrawLines(in DrawState state, ReadOnlySpan<DrawVertex> vertices) => Stats.Count(vertices.Length);

    public MeshBufferHandle CreateMeshBuffers(int vertexCapacity, int indexCapacity, bool wideIndices, bool dynamic)
    {
        uint id = ++_nextId;
        // The non-zero ids keep IsEmpty false, and the capacity kept in the handle is what
        // DrawMesh counts later.
        return new MeshBufferHandle(id, id, id, vertexCapacity, indexCapacity, wideIndices, dynamic);
    }

    public void UpdateMeshVertices(in MeshBufferHandle mesh, ReadOnlySpan<DrawVertex> vertices)
    {
    }

    public void UpdateMeshIndices(in MeshBufferHandle mesh, ReadOnlySpan<ushort> indices)
    {
    }

    public void UpdateMeshIndices(in MeshBufferHandle mesh, ReadOnlySpan<uint> indices)
    {
    }

    /// <summary>
    /// Adds the buffer's vertex capacity whatever indexCount is: a mesh made for 100 vertices adds
    /// 100 per draw.
    /// </summary>
    public void DrawMesh(in DrawState state, in MeshBufferHandle mesh, int indexCount) => Stats.Count(mesh.VertexCapacity);

    public void DestroyMeshBuffers(in MeshBufferHandle mesh)
    {
    }

    /// <summary>
    /// Clears the process's current device only if it is this one, so disposing an older device
    /// leaves a newer one current.
    /// </summary>
    public void Dispose() => GraphicsDevices.Release(this);
}
