/*
 * Draws textured geometry with OpenGL through raylib and rlgl, handing out plain ids and handles
 * for the GPU objects it makes. BeginFrame and EndFrame bracket a frame. Each draw call goes
 * through Apply, which resolves textures, sets blending, culling and depth, binds the program and
 * uploads changed properties before the vertices are sent. GL state is cached in fields, so code
 * that changes it by another route must call InvalidateState or InvalidateTextures afterwards.
 * Most work is bound to the thread that made the device; the destroy methods queue themselves when
 * called from another thread, and BeginFrame runs that queue.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Color = Vorn.Engine.Maths.Color;
using Material = Vorn.Engine.Rendering.Material;
using NMatrix = System.Numerics.Matrix4x4;
using RaylibApi = Raylib_cs.Raylib;
using Shader = Vorn.Engine.Rendering.Shader;
using Texture2D = Vorn.Engine.Rendering.Texture2D;

namespace Vorn.Engine.Backends.Raylib;

/// <summary>
/// The raylib device: a window (visible, or hidden for offscreen drawing under a virtual screen)
/// and its GL context. Every frame is drawn into an offscreen screen target of the logical size
/// (the size asked for), which is scaled into the window when presented; that same target is what
/// screenshots read, so a hidden window and a visible one of any size draw identically. A visible
/// window opens as large as fits the monitor's work area with the logical aspect ratio, and may be
/// resized. Escape reaches scripts as a key (the back key) instead of closing the window.
/// Transient geometry (batches, immediate mode) goes through one dynamic vertex array; meshes keep
/// buffers of their own. Blend factors, culling and the depth test are set per draw from the
/// material.
/// </summary>
public sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// A ushort index can name 65536 different vertices, so one batch of this size is the most that
    /// DrawTriangles can address.
    /// </summary>
    private const int VertexCapacity = 65536;
    /// <summary>
    /// Must stay a multiple of 3: DrawTriangles cuts long index lists into pieces of this size, and
    /// a triangle split between two pieces would be lost.
    /// </summary>
    private const int IndexCapacity = 3 * 65536;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int GlUnsignedShort = 0x1403;
    private const int GlUnsignedInt = 0x1405;
    private const int GlLines = 0x0001;
    private const int GlTriangles = 0x0004;
    private const int GlRgba = 0x1908;
    private const int GlColorBufferBit = 0x4000;
    private const int GlDepthBufferBit = 0x0100;

    private readonly bool _hidden;
    private readonly Thread _thread;
    /// <summary>
    /// These five pointers are read from raylib's own table of loaded GL functions once the window
    /// exists, and are called for operations this class issues to GL directly.
    /// </summary>
    private readonly delegate* unmanaged<int, void> _glClear;
    private readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> _glReadPixels;
    private readonly delegate* unmanaged<int, int, int, void*, void> _glDrawElements;
    private readonly delegate* unmanaged<int, int, int, void> _glDrawArrays;
    private readonly delegate* unmanaged<int, void> _glDepthFunc;
    private readonly int _maxTextureSize;
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private RenderTargetHandle _screen;
    /// <summary>
    /// The target that drawing goes to. It may hold the framebuffer 0 handle, which stands for the
    /// screen, so code that needs the real framebuffer swaps in _screen when IsScreen is true.
    /// </summary>
    private RenderTargetHandle _active;
    /// <summary>
    /// Mirror of the viewport last given to GL. Clear compares it with the target's full size to
    /// decide whether a scissor is needed, so each viewport change must be recorded here.
    /// </summary>
    private (int X, int Y, int W, int H) _viewport;
    private bool _open;
    private bool _inFrame;
    /// <summary>
    /// Turns true at the end of the first completed frame and stays so; CaptureScreenshot uses it
    /// only to decide whether to log a warning.
    /// </summary>
    private bool _lastFrameDrawn;

    // Cached GL state, so unchanged state costs no calls.
    private int _blendSrc = -1;
    private int _blendDst = -1;
    private int _cull = -1;
    private int _depthFunc = -1;
    private int _depthWrite = -1;
    /// <summary>
    /// Together with the fields below, this records what the last property upload used. Apply
    /// compares references for the material and block, and version numbers for their contents, so a
    /// changed value is noticed without comparing the values.
    /// </summary>
    private int _appliedGlobalsVersion;
    private uint _program;
    private Material? _appliedMaterial;
    private int _appliedMaterialVersion;
    private MaterialPropertyBlock? _appliedBlock;
    private int _appliedBlockVersion;
    /// <summary>
    /// Texture id last bound to each slot, with 0 meaning unknown. The length also caps how many
    /// samplers a shader can use, and _texelSizes must be at least as long because both are indexed
    /// by slot.
    /// </summary>
    private readonly uint[] _boundSlots = new uint[8];
    private Material? _presentMaterial;
    private ScreenTexture? _screenTexture;

    internal RaylibGraphicsDevice(int width, int height, string title, bool hidden, bool resizable, bool vsync)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"window size must be positive, got {width}x{height}");
        }
        if (!GraphicsDevices.DisplayAvailable)
        {
            throw new InvalidOperationException("no display found (DISPLAY is not set); run under a virtual screen (xvfb-run) or use the headless device");
        }
        _hidden = hidden;
        _thread = Thread.CurrentThread;
        RaylibSetup.QuietLog();
        // The conditional covers the whole right-hand side, so a hidden window gets the hidden
        // flag alone and ignores resizable and vsync. The flags must be set before InitWindow,
        // which reads them when it creates the window.
        ConfigFlags flags = hidden ? ConfigFlags.HiddenWindow : (resizable ? ConfigFlags.ResizableWindow : 0) | (vsync ? ConfigFlags.VSyncHint : 0);
        RaylibApi.SetConfigFlags(flags);
        RaylibApi.InitWindow(width, height, title ?? "");
        if (!RaylibApi.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is a display server running?)");
        }
        // Set this early, because CreateRenderTarget and SetSampling below call CheckThread, which
        // rejects a device that is not open.
        _open = true;
        // Escape is the back key scripts handle; only the window's close button closes it.
        RaylibApi.SetExitKey(KeyboardKey.Null);
        if (!hidden)
        {
            FitToWorkArea(width, height);
        }

        // The lookups have to follow InitWindow: raylib fills its GL function table only once a
        // context exists, and GlFunction throws on an entry that is still null.
        IntPtr lib = NativeLibrary.Load("raylib", typeof(RaylibApi).Assembly, null);
        _glClear = (delegate* unmanaged<int, void>)GlFunction(lib, "glad_glClear");
        _glReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)GlFunction(lib, "glad_glReadPixels");
        _glDrawElements = (delegate* unmanaged<int, int, int, void*, void>)GlFunction(lib, "glad_glDrawElements");
        _glDrawArrays = (delegate* unmanaged<int, int, int, void>)GlFunction(lib, "glad_glDrawArrays");
        _glDepthFunc = (delegate* unmanaged<int, void>)GlFunction(lib, "glad_glDepthFunc");
        var glGetIntegerv = (delegate* unmanaged<int, int*, void>)GlFunction(lib, "glad_glGetIntegerv");
        const int GlMaxTextureSize = 0x0D33;
        int maxSize = 0;
        glGetIntegerv(GlMaxTextureSize, &maxSize);
        // A query that leaves the value at zero falls back to 4096, so callers get a positive
        // limit.
        _maxTextureSize = maxSize > 0 ? maxSize : 4096;

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, VertexCapacity * sizeof(DrawVertex), true);
        // The byte offsets follow the vertex layout: three position floats take bytes 0 to 11, two
        // texture coordinate floats take 12 to 19, and four colour bytes start at 20, scaled to
        // 0..1 by the normalise flag. CreateMeshBuffers repeats this layout, so a change to
        // DrawVertex has to be made in both places.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(DrawVertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(DrawVertex), 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(DrawVertex), 20);
        Rlgl.EnableVertexAttribute(3);
        // Created while the vertex array is bound, because the array records the element buffer
        // binding. That is why the array is unbound first below and the draw calls need only bind
        // the array.
        _ebo = Rlgl.LoadVertexBufferElement(null, IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();

        // The target has the logical size asked for, not the size the window was fitted to.
        // Bilinear sampling smooths it when the two differ and it is scaled, and clamping keeps
        // opposite edges from blending into each other.
        _screen = CreateRenderTarget(width, height, true);
        SetSampling(_screen.ColorTexture, FilterMode.Bilinear, TextureWrapMode.Clamp, false);
        _active = ScreenHandle;
    }

    // The window as large as the monitor's work area allows, up to the logical size, centred in it.
    private static void FitToWorkArea(int width, int height)
    {
        int monitor = RaylibApi.GetCurrentMonitor();
        System.Numerics.Vector2 origin = RaylibApi.GetMonitorPosition(monitor);
        int mx = (int)origin.X, my = (int)origin.Y, mw = RaylibApi.GetMonitorWidth(monitor), mh = RaylibApi.GetMonitorHeight(monitor);
        // Without a usable monitor size there is nothing to fit to, so the window keeps the size
        // and place it opened with.
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        (int ax, int ay, int aw, int ah) = (mx, my, mw, mh);
        if (X11WorkArea.TryGet(out int wx, out int wy, out int ww, out int wh))
        {
            // The work area spans every monitor; keep this monitor's part, less room for the title bar.
            int left = Math.Max(mx, wx), top = Math.Max(my, wy);
            // Intersects the two rectangles. A 1920x1080 monitor at the origin with a work area
            // starting at y 27 and ending at 1080 gives top 27 and bottom 1080; after the title
            // bar allowance the usable area starts at y 67 and is 1013 high. If the overlap is no
            // taller than the allowance, the whole monitor is used instead.
            int right = Math.Min(mx + mw, wx + ww), bottom = Math.Min(my + mh, wy + wh);
            if (right - left > 0 && bottom - top > TitleBarAllowance)
            {
                (ax, ay, aw, ah) = (left, top + TitleBarAllowance, right - left, bottom - top - TitleBarAllowance);
            }
        }
        (int w, int h) = WindowFit.SizeInside(width, height, aw, ah);
        if (w != RaylibApi.GetScreenWidth() || h != RaylibApi.GetScreenHeight())
        {
            RaylibApi.SetWindowSize(w, h);
        }
        // Halves the space left over on each axis. In an area at (0, 67) of 1920x1013, a 1280x720
        // window lands at x 320 and y 67 + 146 = 213.
        RaylibApi.SetWindowPosition(ax + (aw - w) / 2, ay + (ah - h) / 2);
    }

    // Window managers add a title bar above the window's own area.
    private const int TitleBarAllowance = 40;

    /// <summary>The screen as callers see it (framebuffer 0); drawn into the offscreen screen target.</summary>
    private RenderTargetHandle ScreenHandle => new(0, 0, 0, _screen.Width, _screen.Height);

    internal bool IsOpen => _open;

    public bool HasGpu => true;
    public bool HasWindow => _open && !_hidden;
    public bool IsRenderThread => Thread.CurrentThread == _thread;
    /// <summary>
    /// Width and Height report the logical size of the screen target, so resizing the window does
    /// not change them.
    /// </summary>
    public int Width => _screen.Width;
    public int Height => _screen.Height;
    public bool WindowShouldClose => _open && !_hidden && RaylibApi.WindowShouldClose();
    /// <summary>
    /// A hidden or closed device counts as focused, so code that pauses on lost focus keeps running
    /// offscreen.
    /// </summary>
    public bool IsFocused => !_open || _hidden || RaylibApi.IsWindowFocused();
    public bool IsMinimized => _open && !_hidden && RaylibApi.IsWindowMinimized();
    public GraphicsStats Stats { get; } = new();
    public MaterialPropertyBlock GlobalProperties { get; } = new();
    public RenderTargetHandle ActiveTarget => _active;
    public int MaxTextureSize => _maxTextureSize;

    private static void* GlFunction(IntPtr lib, string name)
    {
        // The exported symbol is a variable that holds the function's address, not the function
        // itself, hence the extra dereference.
        void* fn = *(void**)NativeLibrary.GetExport(lib, name);
        if (fn == null)
        {
            throw new InvalidOperationException($"the GL function behind {name} is not loaded");
        }
        return fn;
    }

    public void BeginFrame()
    {
        CheckThread();
        // A second call within the same frame does nothing, so the statistics and immediate-mode
        // state are reset once per frame.
        if (_inFrame)
        {
            return;
        }
        Stats.NextFrame();
        // Runs on the GL thread before any drawing, so objects destroyed elsewhere since the last
        // frame are released here.
        RunPendingReleases();
        RaylibApi.BeginDrawing();
        _inFrame = true;
        // BeginDrawing sets GL state of its own, so the cached values can no longer be relied on
        // and the next draw sets everything again.
        InvalidateState();
        GL.ResetFrame();
        RenderTexture.Active = null;
    }

    public void EndFrame()
    {
        CheckThread();
        if (!_inFrame)
        {
            return;
        }
        // Pending immediate geometry and then rlgl's own batch must reach the screen target before
        // it is presented, or the last draws would miss this frame.
        GL.FlushPending();
        Rlgl.DrawRenderBatchActive();
        if (!_hidden)
        {
            Present();
        }
        RaylibApi.EndDrawing();
        // Drawing between frames (painting from input handlers) goes to the screen target too.
        _active = ScreenHandle;
        // Makes the GL binding match _active again, because presenting and EndDrawing work on the
        // window's own framebuffer.
        RebindActive();
        _inFrame = false;
        _lastFrameDrawn = true;
        InvalidateState();
    }

    /// <summary>
    /// Call before drawing with raylib's own functions (text, shapes) into the active target:
    /// restores raylib's blending and culling and loads a pixel projection (y down) of the target.
    /// Call <see cref="EndRaylibDrawing"/> afterwards.
    /// </summary>
    public void BeginRaylibDrawing()
    {
        CheckThread();
        // Flushed before any state changes, so geometry already queued is drawn with the state it
        // was queued under.
        GL.FlushPending();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        InvalidateState();
        (int w, int h) = _active.IsScreen ? (_screen.Width, _screen.Height) : (_active.Width, _active.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Left 0, right w, bottom h and top 0 put the origin in the top-left corner with one unit
        // per pixel. The size is that of the active target, so text drawn into a render texture
        // keeps its pixel size.
        Rlgl.Ortho(0, w, h, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Sends what raylib's own functions drew since <see cref="BeginRaylibDrawing"/>.</summary>
    public void EndRaylibDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        // Raylib's drawing changes the program, textures and blending behind the cache, so the
        // next engine draw has to set them afresh.
        InvalidateState();
    }

    public bool CaptureScreenshot(string path)
    {
        CheckThread();
        if (!_open)
        {
            return false;
        }
        try
        {
            // Remembers the caller's target, because reading works on the active one. It is put
            // back before the file is written, so a failed write still leaves the target restored.
            // Only I/O and access errors become a false result; other exceptions reach the caller.
            RenderTargetHandle previous = _active;
            SetRenderTarget(ScreenHandle);
            var pixels = new Color32[_screen.Width * _screen.Height];
            bool ok = ReadPixels(0, 0, _screen.Width, _screen.Height, pixels);
            SetRenderTarget(previous);
            if (!ok)
            {
                return false;
            }
            if (!_lastFrameDrawn)
            {
                Log.Warning("screenshot taken before any frame was drawn");
            }
            ImageCodec.WritePng(path, pixels, _screen.Width, _screen.Height);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("screenshot could not be written: " + ex.Message);
            return false;
        }
    }

    public uint CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps)
    {
        CheckThread();
        uint id;
        // Fixing an empty span yields a null pointer, which makes GL reserve the storage without
        // filling it. A span that is not empty must hold at least width times height pixels, since
        // only its address is passed on.
        fixed (Color32* p = pixels)
        {
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (mipmaps && id != 0)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(id, width, height, PixelFormat.UncompressedR8G8B8A8, &levels);
        }
        // Loading or changing a texture alters what is bound to the active unit, so the slot cache
        // is cleared and the next draw binds its textures again.
        InvalidateTextures();
        return id;
    }

    public void UpdateTexture(uint texture, int width, int height, ReadOnlySpan<Color32> pixels, bool mipmaps)
    {
        CheckThread();
        fixed (Color32* p = pixels)
        {
            Rlgl.UpdateTexture(texture, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        if (mipmaps)
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(texture, width, height, PixelFormat.UncompressedR8G8B8A8, &levels);
        }
        InvalidateTextures();
    }

    public void SetSampling(uint texture, FilterMode filter, TextureWrapMode wrap, bool mipmaps)
    {
        CheckThread();
        const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
        int mag = filter == FilterMode.Point ? 0x2600 : 0x2601;
        // GL offers mipmapped filters only for minification, so the magnification filter depends
        // on the filter mode alone. Without mipmaps both use the same value; choosing a mipmapped
        // filter for a texture that has no levels would leave it incomplete, and it would sample
        // as black.
        int min = !mipmaps ? mag : filter switch
        {
            FilterMode.Point => 0x2700,
            FilterMode.Bilinear => 0x2701,
            _ => 0x2703,
        };
        int w = wrap switch
        {
            TextureWrapMode.Repeat => 0x2901,
            TextureWrapMode.Mirror => 0x8370,
            _ => 0x812F,
        };
        Rlgl.TextureParameters(texture, MinFilter, min);
        Rlgl.TextureParameters(texture, MagFilter, mag);
        Rlgl.TextureParameters(texture, WrapS, w);
        Rlgl.TextureParameters(texture, WrapT, w);
        InvalidateTextures();
    }

    public void GenerateMipmaps(uint texture, int width, int height)
    {
        CheckThread();
        if (texture == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        int levels = 1;
        Rlgl.GenTextureMipmaps(texture, width, height, PixelFormat.UncompressedR8G8B8A8, &levels);
        InvalidateTextures();
    }

    public void DestroyTexture(uint texture)
    {
        // The order of the tests matters: a closed device or a zero id returns at once, and only
        // then is the call deferred, which ends this call after queuing it.
        if (!_open || texture == 0 || DeferToRenderThread(DestroyTexture, texture))
        {
            return;
        }
        Rlgl.UnloadTexture(texture);
        InvalidateTextures();
    }

    /// <summary>
    /// The one collection here that other threads write to; they add releases, and BeginFrame
    /// empties it on the GL thread.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _pendingReleases = new();

    // Assets may be destroyed on any thread; their GL objects are released on the GL thread.
    private bool DeferToRenderThread<T>(Action<T> release, T handle)
    {
        if (IsRenderThread)
        {
            return false;
        }
        // Queues the public destroy method itself, with the handle captured. When it runs on the
        // GL thread it enters that method again, repeats its checks and this time does the
        // release, so a device closed in between makes it a no-op.
        _pendingReleases.Enqueue(() => release(handle));
        return true;
    }

    private void RunPendingReleases()
    {
        while (_pendingReleases.TryDequeue(out Action? release))
        {
            release();
        }
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth)
    {
        CheckThread();
        // Sends what rlgl has queued while the old framebuffer is still bound; otherwise that
        // geometry would land in the new target.
        Rlgl.DrawRenderBatchActive();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            throw new InvalidOperationException($"a {width}x{height} render target could not be made");
        }
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, (FramebufferAttachType)0, (FramebufferAttachTextureType)100, 0);
        uint depthId = 0;
        // GL clears depth only where the depth mask allows it, so the mask is switched on for the
        // clear below, and the cached value is updated to match.
        Rlgl.EnableDepthMask();
        _depthWrite = 1;
        if (depth)
        {
            depthId = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(fbo, depthId, (FramebufferAttachType)100, (FramebufferAttachTextureType)200, 0);
        }
        bool complete = Rlgl.FramebufferComplete(fbo);
        // Rebinds the caller's target before the result is checked, so a failed creation throws
        // with the previous target bound. After success it is bound again below, since clearing
        // needs the new one. Creating a target therefore does not change which one is active.
        RebindActive();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(color);
            throw new InvalidOperationException($"a {width}x{height} render target is incomplete on this GPU");
        }
        var handle = new RenderTargetHandle(fbo, color, depthId, width, height);
        // Start transparent black, as new render textures are.
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 0);
        _glClear(GlColorBufferBit | (depth ? GlDepthBufferBit : 0));
        RebindActive();
        InvalidateTextures();
        return handle;
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (!_open || target.IsScreen || DeferToRenderThread(DestroyRenderTarget, target))
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // Destroying the target being drawn to falls back to the screen, so later draws do not go
        // to a deleted framebuffer.
        if (_active.Framebuffer == target.Framebuffer)
        {
            _active = ScreenHandle;
            RebindActive();
        }
        // rlUnloadFramebuffer also deletes the attached textures and buffers.
        Rlgl.UnloadFramebuffer(target.Framebuffer);
        InvalidateTextures();
    }

    public void SetRenderTarget(RenderTargetHandle target)
    {
        CheckThread();
        Rlgl.DrawRenderBatchActive();
        // The caller's screen handle is replaced by a fresh ScreenHandle, so ActiveTarget reports
        // the current logical size whatever the passed handle contained.
        _active = target.IsScreen ? ScreenHandle : target;
        RebindActive();
    }

    /// <summary>
    /// Binds the framebuffer behind _active and resets the viewport to cover all of it. A smaller
    /// viewport set earlier does not survive a change of target, so SetViewport must come after
    /// SetRenderTarget.
    /// </summary>
    private void RebindActive()
    {
        RenderTargetHandle t = _active.IsScreen ? _screen : _active;
        Rlgl.EnableFramebuffer(t.Framebuffer);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        _viewport = (0, 0, t.Width, t.Height);
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        CheckThread();
        // Queued geometry was meant for the old viewport, so it is drawn before the change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, width, height);
        _viewport = (x, y, width, height);
    }

    public void Clear(bool clearColor, Color color, bool clearDepth)
    {
        CheckThread();
        Rlgl.DrawRenderBatchActive();
        Color32 c = color;
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        int bits = (clearColor ? GlColorBufferBit : 0) | (clearDepth ? GlDepthBufferBit : 0);
        if (bits == 0)
        {
            return;
        }
        if (clearDepth && _depthWrite != 1)
        {
            // Clearing depth writes through the depth mask.
            Rlgl.EnableDepthMask();
            _depthWrite = 1;
        }
        RenderTargetHandle t = _active.IsScreen ? _screen : _active;
        // With a 800x600 target and a viewport of (0, 0, 400, 600) this is true, and the scissor
        // limits the clear to the left half. The scissor test is switched off again straight
        // after, so later draws are not cut.
        bool partial = _viewport != (0, 0, t.Width, t.Height);
        if (partial)
        {
            // Clearing ignores the viewport; limit it to the viewport's pixels.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(_viewport.X, _viewport.Y, _viewport.W, _viewport.H);
        }
        _glClear(bits);
        if (partial)
        {
            Rlgl.DisableScissorTest();
        }
    }

    public bool ReadPixels(int x, int y, int width, int height, Span<Color32> destination)
    {
        CheckThread();
        RenderTargetHandle t = _active.IsScreen ? _screen : _active;
        // Refuses a rectangle that leaves the target or a destination that is too short, and
        // leaves the destination untouched. An empty rectangle inside the target succeeds and
        // reads nothing.
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > t.Width || y + height > t.Height || destination.Length < width * height)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        fixed (Color32* p = destination)
        {
            // GL counts rows from the bottom, so y 0 is the lowest row and the first pixels
            // written are the bottom row of the rectangle.
            _glReadPixels(x, y, width, height, GlRgba, GlUnsignedByte, p);
        }
        return true;
    }

    public uint CreateShader(string vertexSource, string fragmentSource, out string? error)
    {
        CheckThread();
        error = null;
        uint id;
        {
            // rlgl expects null-terminated C strings, so both sources are copied to native memory
            // as UTF-8; the finally block frees them even when compiling throws.
            nint vs = Marshal.StringToCoTaskMemUTF8(vertexSource), fs = Marshal.StringToCoTaskMemUTF8(fragmentSource);
            try
            {
                RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
                id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs);
            }
            finally
            {
                Marshal.FreeCoTaskMem(vs);
                Marshal.FreeCoTaskMem(fs);
            }
        }
        // rlgl can hand back its built-in program when the given source fails, so that id counts
        // as a failure just as 0 does. Callers get 0 with a message, and Apply skips draws whose
        // program is 0.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            error = "the GLSL source did not compile or link (raylib's log above names the line)";
            return 0;
        }
        return id;
    }

    /// <summary>
    /// Returns -1 for a name the linked program does not use, including uniforms the GLSL compiler
    /// removed; callers test for a negative value before uploading.
    /// </summary>
    public int GetUniformLocation(uint program, string name)
    {
        nint s = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return Rlgl.GetLocationUniform(program, (sbyte*)s);
        }
        finally
        {
            Marshal.FreeCoTaskMem(s);
        }
    }

    public void DestroyShader(uint program)
    {
        if (!_open || program == 0 || DeferToRenderThread(DestroyShader, program))
        {
            return;
        }
        // The built-in program belongs to rlgl, which uses it for its own drawing, so it is not
        // unloaded.
        if (program != Rlgl.GetShaderIdDefault())
        {
            Rlgl.UnloadShaderProgram(program);
            // GL may give the same id to the next program it creates. Forgetting the cached id
            // makes Apply treat that program as new and upload all its uniforms.
            _program = 0;
        }
    }

    public void DrawTriangles(in DrawState state, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        CheckThread();
        // Empty input draws nothing, and a batch with more vertices than the shared buffer holds
        // is skipped whole instead of being split, because its indices may refer to any vertex in
        // it.
        if (vertices.Length == 0 || indices.Length == 0 || vertices.Length > VertexCapacity)
        {
            return;
        }
        if (!Apply(state))
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        fixed (DrawVertex* v = vertices)
        {
            Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * sizeof(DrawVertex), 0);
        }
        // All vertices are uploaded once and the indices go in pieces. For 200000 indices the
        // first pass draws 196608; the second has 3392 left, rounds down to 3390, and the last
        // two, which form no triangle, are ignored.
        for (int start = 0; start < indices.Length; start += IndexCapacity)
        {
            int count = Math.Min(IndexCapacity, indices.Length - start);
            count -= count % 3;
            fixed (ushort* ix = indices.Slice(start, count))
            {
                Rlgl.UpdateVertexBufferElements(_ebo, ix, count * sizeof(ushort), 0);
            }
            _glDrawElements(GlTriangles, count, GlUnsignedShort, null);
        }
        Rlgl.DisableVertexArray();
        Stats.Count(vertices.Length);
    }

    public void DrawLines(in DrawState state, ReadOnlySpan<DrawVertex> vertices)
    {
        CheckThread();
        if (vertices.Length < 2 || !Apply(state))
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        for (int start = 0; start < vertices.Length; start += VertexCapacity)
        {
            // Clearing the lowest bit keeps whole pairs, since each line takes two vertices. For
            // 65539 vertices the passes draw 65536 and then 2, leaving out the odd one. The
            // capacity is even, so no line is split between passes.
            int count = Math.Min(VertexCapacity, vertices.Length - start) & ~1;
            fixed (DrawVertex* v = vertices.Slice(start, count))
            {
                Rlgl.UpdateVertexBuffer(_vbo, v, count * sizeof(DrawVertex), 0);
            }
            _glDrawArrays(GlLines, 0, count);
        }
        Rlgl.DisableVertexArray();
        Stats.Count(vertices.Length);
    }

    public MeshBufferHandle CreateMeshBuffers(int vertexCapacity, int indexCapacity, bool wideIndices, bool dynamic)
    {
        CheckThread();
        Rlgl.DrawRenderBatchActive();
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        // At least one element is reserved, so a mesh with zero capacity still gets real buffers.
        // The handle keeps the capacity asked for, so the update methods clamp to zero and return
        // early.
        uint vbo = Rlgl.LoadVertexBuffer(null, Math.Max(1, vertexCapacity) * sizeof(DrawVertex), dynamic);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(DrawVertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(DrawVertex), 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(DrawVertex), 20);
        Rlgl.EnableVertexAttribute(3);
        uint ebo = Rlgl.LoadVertexBufferElement(null, Math.Max(1, indexCapacity) * (wideIndices ? sizeof(uint) : sizeof(ushort)), dynamic);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return new MeshBufferHandle(vao, vbo, ebo, vertexCapacity, indexCapacity, wideIndices, dynamic);
    }

    public void UpdateMeshVertices(in MeshBufferHandle mesh, ReadOnlySpan<DrawVertex> vertices)
    {
        CheckThread();
        // Vertices beyond the mesh's capacity are dropped without an error, because the buffer is
        // not resized here; a larger mesh needs new buffers.
        int n = Math.Min(vertices.Length, mesh.VertexCapacity);
        if (n == 0)
        {
            return;
        }
        fixed (DrawVertex* v = vertices)
        {
            Rlgl.UpdateVertexBuffer(mesh.VertexBuffer, v, n * sizeof(DrawVertex), 0);
        }
        Rlgl.DisableVertexBuffer();
    }

    public void UpdateMeshIndices(in MeshBufferHandle mesh, ReadOnlySpan<ushort> indices)
    {
        CheckThread();
        int n = Math.Min(indices.Length, mesh.IndexCapacity);
        // The index width is fixed when the buffers are made. Passing ushort indices to a mesh
        // with wide indices does nothing, and the uint overload ignores narrow meshes in the same
        // way.
        if (mesh.WideIndices || n == 0)
        {
            return;
        }
        // The element buffer binding belongs to the vertex array.
        Rlgl.EnableVertexArray(mesh.VertexArray);
        fixed (ushort* ix = indices)
        {
            Rlgl.UpdateVertexBufferElements(mesh.IndexBuffer, ix, n * sizeof(ushort), 0);
        }
        Rlgl.DisableVertexArray();
    }

    public void UpdateMeshIndices(in MeshBufferHandle mesh, ReadOnlySpan<uint> indices)
    {
        CheckThread();
        int n = Math.Min(indices.Length, mesh.IndexCapacity);
        if (!mesh.WideIndices || n == 0)
        {
            return;
        }
        Rlgl.EnableVertexArray(mesh.VertexArray);
        fixed (uint* ix = indices)
        {
            Rlgl.UpdateVertexBufferElements(mesh.IndexBuffer, ix, n * sizeof(uint), 0);
        }
        Rlgl.DisableVertexArray();
    }

    public void DrawMesh(in DrawState state, in MeshBufferHandle mesh, int indexCount)
    {
        CheckThread();
        // Clamped to the buffer and then cut to whole triangles, so 10 indices draw 9. Negative
        // counts end at zero or below and are rejected by the next test.
        int count = Math.Min(indexCount, mesh.IndexCapacity);
        count -= count % 3;
        if (count <= 0 || mesh.IsEmpty || !Apply(state))
        {
            return;
        }
        Rlgl.EnableVertexArray(mesh.VertexArray);
        _glDrawElements(GlTriangles, count, mesh.WideIndices ? GlUnsignedInt : GlUnsignedShort, null);
        Rlgl.DisableVertexArray();
        // Counts the mesh's vertex capacity, which may exceed the number of vertices this draw
        // refers to.
        Stats.Count(mesh.VertexCapacity);
    }

    public void DestroyMeshBuffers(in MeshBufferHandle mesh)
    {
        // The lambda is needed because a method with an in parameter does not convert to
        // Action<T>; the handle is copied into the closure.
        if (!_open || mesh.IsEmpty || DeferToRenderThread(m => DestroyMeshBuffers(m), mesh))
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadVertexArray(mesh.VertexArray);
        Rlgl.UnloadVertexBuffer(mesh.VertexBuffer);
        Rlgl.UnloadVertexBuffer(mesh.IndexBuffer);
    }

    /// <summary>Sets program, matrix, blending, culling, depth and properties; false when the shader cannot draw.</summary>
    private bool Apply(in DrawState state)
    {
        Material material = state.Material;
        Shader shader = material.Shader;
        uint program = shader.Program(this);
        if (program == 0)
        {
            return false;
        }
        MaterialPropertyBlock? block = state.Block;
        // Uploading textures or making render targets may flush rlgl, which unbinds the program,
        // so resolve them before the program is bound.
        Span<uint> textures = stackalloc uint[_boundSlots.Length];
        int textureCount = ResolveTextures(shader, material, block, state.MainTexture, textures);
        // Whatever rlgl has queued belongs under the old state, so it is flushed before blending,
        // culling and depth change.
        Rlgl.DrawRenderBatchActive();
        int cull = material.Cull;
        // Swaps front and back when the winding is reversed, as in a mirrored view; a material
        // that culls nothing needs no swap.
        if (GL.InvertCulling && cull != CullMode.Off)
        {
            cull = cull == CullMode.Back ? CullMode.Front : CullMode.Back;
        }
        SetBlend(material.BlendSrc, material.BlendDst);
        SetCull(cull);
        SetDepth(material.ZTest, material.ZWrite);

        // rlgl unbinds the program whenever it flushes its own batch, so bind it every time.
        bool programChanged = program != _program;
        Rlgl.EnableShader(program);
        _program = program;
        int mvp = shader.Location(this, "mvp");
        // A shader that does not use the matrix has a negative location and is drawn without it.
        // Matrices are uploaded on each draw because they usually differ per object, outside the
        // version check below.
        if (mvp >= 0)
        {
            Rlgl.SetUniformMatrix(mvp, ToNumerics(state.Mvp));
        }
        if (shader.UsesObjectToWorld)
        {
            Rlgl.SetUniformMatrix(shader.Location(this, Shader.ObjectToWorldName), ToNumerics(state.ObjectToWorld));
        }
        if (shader.UsesWorldToObject)
        {
            Rlgl.SetUniformMatrix(shader.Location(this, Shader.WorldToObjectName), ToNumerics(state.ObjectToWorld.Inverse));
        }
        PropertyStore globals = GlobalProperties.Store;
        // Repeated draws with the same program, material, block and globals skip the property
        // upload. A changed program forces it, because uniform values are stored per program and
        // the new one may hold old values.
        bool propertiesChanged = programChanged || material != _appliedMaterial || material.Version != _appliedMaterialVersion
            || block != _appliedBlock || (block != null && block.Store.Version != _appliedBlockVersion) || globals.Version != _appliedGlobalsVersion;
        if (propertiesChanged)
        {
            ApplyUniforms(shader, material, block, globals);
            _appliedMaterial = material;
            _appliedMaterialVersion = material.Version;
            _appliedBlock = block;
            _appliedBlockVersion = block?.Store.Version ?? 0;
            _appliedGlobalsVersion = globals.Version;
        }
        BindTextures(shader, textures[..textureCount], propertiesChanged);
        return true;
    }

    private void ApplyUniforms(Shader shader, Material material, MaterialPropertyBlock? block, PropertyStore globals)
    {
        foreach (ShaderProperty p in shader.PropertyList)
        {
            if (p.Type == ShaderPropertyType.Texture)
            {
                continue;
            }
            int loc = shader.Location(this, p.Name);
            if (loc < 0)
            {
                continue;
            }
            PropertyValue v = default;
            // The first store that has the name wins: the per-draw block, then the material, then
            // the globals. If none has it, matrices become identity and other types take the
            // default declared in the shader.
            bool found = (block != null && block.Store.TryGet(p.Name, out v)) || material.Store.TryGet(p.Name, out v) || globals.TryGet(p.Name, out v);
            if (p.Type == ShaderPropertyType.Matrix)
            {
                Rlgl.SetUniformMatrix(loc, ToNumerics(found ? v.Matrix : Matrix4x4.Identity));
                continue;
            }
            // Floats and vectors share the four-component value. For a float uniform GL reads just
            // the first component, so no separate path is needed.
            Vector4 value = found ? v.Vector : p.DefaultValue;
            Rlgl.SetUniform(loc, &value, p.Type == ShaderPropertyType.Float ? (int)ShaderUniformDataType.Float : (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>Device ids of the shader's samplers in declaration order (white where unset); sets their texel sizes.</summary>
    private int ResolveTextures(Shader shader, Material material, MaterialPropertyBlock? block, Texture? mainOverride, Span<uint> ids)
    {
        ShaderProperty[] slots = shader.TextureSlots;
        // Samplers past the eighth are not resolved or bound, since _boundSlots and _texelSizes
        // have eight entries.
        int count = Math.Min(slots.Length, ids.Length);
        PropertyStore globals = GlobalProperties.Store;
        for (int slot = 0; slot < count; slot++)
        {
            string name = slots[slot].Name;
            Texture? tex = null;
            if (name == Material.MainTextureName && mainOverride != null)
            {
                tex = mainOverride;
            }
            else if (block != null && block.Store.TryGet(name, out PropertyValue bv))
            {
                // Finding the name settles the search even if the stored texture is null; the slot
                // then becomes white and does not fall through to the material or the globals.
                tex = bv.Texture;
            }
            else if (material.Store.TryGet(name, out PropertyValue mv))
            {
                tex = mv.Texture;
            }
            else if (globals.TryGet(name, out PropertyValue gv))
            {
                tex = gv.Texture;
            }
            if (tex != null && !tex.IsAlive)
            {
                tex = null;
            }
            tex ??= Texture2D.WhiteTexture;
            uint id = tex.Bind(this);
            if (id == 0)
            {
                tex = Texture2D.WhiteTexture;
                id = tex.Bind(this);
            }
            ids[slot] = id;
            string? texel = shader.TexelSizeUniforms[slot];
            if (texel != null)
            {
                // Holds one over width, one over height, width and height: a 256x128 texture gives
                // (0.00390625, 0.0078125, 256, 128). It is computed after the white fallback, so
                // it describes the texture that is really bound. The zero checks avoid dividing by
                // zero.
                _texelSizes[slot] = new Vector4(tex.Width > 0 ? 1f / tex.Width : 0f, tex.Height > 0 ? 1f / tex.Height : 0f, tex.Width, tex.Height);
            }
        }
        return count;
    }

    /// <summary>
    /// Scratch space filled by ResolveTextures and read by BindTextures within the same Apply call;
    /// the values mean nothing after that.
    /// </summary>
    private readonly Vector4[] _texelSizes = new Vector4[8];

    private void BindTextures(Shader shader, ReadOnlySpan<uint> ids, bool force)
    {
        ShaderProperty[] slots = shader.TextureSlots;
        for (int slot = 0; slot < ids.Length; slot++)
        {
            uint id = ids[slot];
            // Skips slots that already hold the right texture. Force is set when the program or
            // properties changed, because the sampler uniform that points at the unit is stored in
            // the program and must be written for a new one.
            if (force || _boundSlots[slot] != id)
            {
                int loc = shader.Location(this, slots[slot].Name);
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(id);
                if (loc >= 0)
                {
                    int unit = slot;
                    Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
                }
                _boundSlots[slot] = id;
            }
            string? texel = shader.TexelSizeUniforms[slot];
            if (texel != null)
            {
                Vector4 size = _texelSizes[slot];
                Rlgl.SetUniform(shader.Location(this, texel), &size, (int)ShaderUniformDataType.Vec4, 1);
            }
        }
        // Calls such as LoadTexture and TextureParameters act on the active unit, so unit 0 is
        // selected again. With a single texture only unit 0 was ever chosen, so nothing needs
        // restoring.
        if (ids.Length > 1)
        {
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void SetBlend(int src, int dst)
    {
        // The cache holds the engine's blend codes, not the GL values they map to, so comparing
        // needs no translation.
        if (src == _blendSrc && dst == _blendDst)
        {
            return;
        }
        _blendSrc = src;
        _blendDst = dst;
        // The factors must be set before the mode, because rlgl applies the stored factors when
        // the custom mode is selected.
        Rlgl.SetBlendFactors(GlBlendFactor(src), GlBlendFactor(dst), 0x8006);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    private void SetCull(int mode)
    {
        if (mode == _cull)
        {
            return;
        }
        _cull = mode;
        // Front faces wind clockwise on screen; GL's front faces wind counter-clockwise.
        switch (mode)
        {
            // Since the two windings are opposite, the engine's back faces are GL's front faces,
            // and the face passed to rlgl is the reverse of the mode's name.
            case CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
            default:
                Rlgl.DisableBackfaceCulling();
                break;
        }
    }

    private void SetDepth(int compare, bool write)
    {
        // Always with no writes is no depth test at all.
        int func = compare is CompareFunction.Disabled || (compare == CompareFunction.Always && !write) ? 0 : compare;
        if (func != _depthFunc)
        {
            _depthFunc = func;
            if (func == 0)
            {
                Rlgl.DisableDepthTest();
            }
            else
            {
                Rlgl.EnableDepthTest();
                _glDepthFunc(GlDepthFunction(func));
            }
        }
        // GL writes no depth while the test is off, so the mask is turned off with it. A material
        // with Always and writes on keeps its test enabled, which lets it store depth without
        // rejecting a pixel; Always with writes off gives func 0 and w 0.
        int w = write && func != 0 ? 1 : 0;
        if (w != _depthWrite)
        {
            _depthWrite = w;
            if (w == 1)
            {
                Rlgl.EnableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthMask();
            }
        }
    }

    /// <summary>GL depth function of a comparison code.</summary>
    internal static int GlDepthFunction(int code) => code switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    /// <summary>GL blend factor of a blend code (0 zero, 1 one, 5 source alpha, 10 one minus source alpha, ...).</summary>
    internal static int GlBlendFactor(int code) => code switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        _ => 1,
    };

    /// <summary>
    /// Copies element by element, M00 into M11 and M03 into M14, with no transpose; the source
    /// fields count from 0 and the target's from 1.
    /// </summary>
    private static NMatrix ToNumerics(in Matrix4x4 m) => new(
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);

    private void InvalidateState()
    {
        // Puts the cache into an unknown state, so the next Apply sets everything again. Program 0
        // and a null material match nothing that Apply can draw, which forces a full property
        // upload without resetting the version fields.
        _blendSrc = _blendDst = _cull = _depthFunc = _depthWrite = -1;
        _program = 0;
        _appliedMaterial = null;
        _appliedBlock = null;
        InvalidateTextures();
    }

    private void InvalidateTextures()
    {
        // Zero differs from the id of any real texture, so each slot is bound again at its next
        // use.
        Array.Clear(_boundSlots);
    }

    private void CheckThread()
    {
        // Guards the calls that touch GL, since a context is current on one thread at a time. The
        // destroy methods do not use it, because they accept other threads and a closed device.
        if (Thread.CurrentThread != _thread)
        {
            throw new InvalidOperationException("graphics calls must be made on the thread that opened the window");
        }
        if (!_open)
        {
            throw new ObjectDisposedException(nameof(RaylibGraphicsDevice));
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        if (IsRenderThread)
        {
            // GL objects are released while the context still exists, so CloseWindow comes last.
            // _open has to remain true until then, because DestroyRenderTarget returns at once on
            // a closed device.
            ReleaseBlurTargets();
            DestroyRenderTarget(_screen);
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexBuffer(_ebo);
            RaylibApi.CloseWindow();
        }
        _open = false;
        GraphicsDevices.Release(this);
    }

    /// <summary>A texture view of the screen target, used to present it.</summary>
    private sealed class ScreenTexture : Texture
    {
        public ScreenTexture(uint id, int width, int height)
        {
            Id = id;
            Width = width;
            Height = height;
        }

        public uint Id { get; }

        /// <summary>
        /// The screen's colour texture already lives on the GPU, so there is nothing to upload and
        /// its id is returned as it is.
        /// </summary>
        internal override uint Bind(IGraphicsDevice device) => Id;
    }
}
