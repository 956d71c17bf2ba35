using Raylib_cs;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Color = Vorn.Engine.Maths.Color;
using Material = Vorn.Engine.Rendering.Material;
using RaylibApi = Raylib_cs.Raylib;
using Shader = Vorn.Engine.Rendering.Shader;

namespace Vorn.Engine.Backends.Raylib;

// Presenting: the screen target always has the logical size; it is scaled by one factor to fit
// the window and centred. When the window's shape differs, the margins show a blurred, enlarged
// and slightly dimmed copy of the same frame, so the picture's own colours run on to the edges.
public sealed unsafe partial class RaylibGraphicsDevice
{
    // The blur's smaller copies have this fraction of the logical size per side.
    private const int BlurDivisor = 16;

    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _BlurStep = vec4(0.0, 0.0, 0.0, 0.0);
        uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);
        out vec4 finalColor;
        void main()
        {
            vec3 sum = vec3(0.0);
            float total = 0.0;
            for (int y = -2; y <= 2; y++)
            {
                for (int x = -2; x <= 2; x++)
                {
                    float w = exp(-float(x * x + y * y) / 4.5);
                    sum += texture(_MainTex, fragTexCoord + vec2(float(x), float(y)) * _BlurStep.xy).rgb * w;
                    total += w;
                }
            }
            finalColor = vec4(sum / total * _Color.rgb, 1.0);
        }
        """;

    private static readonly DrawVertex[] s_unitQuad =
    [
        new DrawVertex { X = 0, Y = 0, U = 0, V = 0, Color = new Color32(255, 255, 255, 255) },
        new DrawVertex { X = 1, Y = 0, U = 1, V = 0, Color = new Color32(255, 255, 255, 255) },
        new DrawVertex { X = 1, Y = 1, U = 1, V = 1, Color = new Color32(255, 255, 255, 255) },
        new DrawVertex { X = 0, Y = 1, U = 0, V = 1, Color = new Color32(255, 255, 255, 255) },
    ];

    private static readonly ushort[] s_quadIndices = [0, 1, 2, 2, 3, 0];

    private Material? _blurDown;
    private Material? _blurWide;
    private RenderTargetHandle _blurA;
    private RenderTargetHandle _blurB;
    private ScreenTexture? _blurATexture;
    private ScreenTexture? _blurBTexture;

    /// <summary>
    /// Where the logical screen sits in the window, in window coordinates (the mouse's); the
    /// window's size itself when no window is shown.
    /// </summary>
    public WindowFit Fit => HasWindow
        ? WindowFit.Contain(_screen.Width, _screen.Height, RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight())
        : WindowFit.Contain(_screen.Width, _screen.Height, _screen.Width, _screen.Height);

    /// <summary>True while the window covers the whole monitor (F11 in the player).</summary>
    public bool IsFullscreen => HasWindow && RaylibApi.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches the window between its own size and the whole monitor, without a mode change.</summary>
    public void ToggleFullscreen()
    {
        CheckThread();
        if (HasWindow)
        {
            RaylibApi.ToggleBorderlessWindowed();
        }
    }

    private void Present()
    {
        if (_screenTexture == null || _screenTexture.Id != _screen.ColorTexture)
        {
            _screenTexture = new ScreenTexture(_screen.ColorTexture, _screen.Width, _screen.Height);
        }
        DrawLetterboxed(_screenTexture, 0, Math.Max(1, RaylibApi.GetRenderWidth()), Math.Max(1, RaylibApi.GetRenderHeight()));
    }

    /// <summary>
    /// Draws <paramref name="frame"/> (a frame of the logical size) into <paramref name="framebuffer"/>
    /// (0: the window) of <paramref name="width"/> by <paramref name="height"/> pixels: fitted and
    /// centred, the margins filled with a blurred copy. The framebuffer is left bound.
    /// </summary>
    internal void DrawLetterboxed(Texture frame, uint framebuffer, int width, int height)
    {
        _presentMaterial ??= new Material(Shader.Find("Hidden/BlitCopy")!);
        WindowFit fit = WindowFit.Contain(frame.Width, frame.Height, width, height);
        Texture? blurred = fit.HasMargins ? Blur(frame) : null;
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        _glClear(GlColorBufferBit);
        if (blurred != null)
        {
            // Cover: the copy fills the whole target, cut at two sides, centred like the frame.
            float cover = Math.Max(width / (float)frame.Width, height / (float)frame.Height);
            float cw = frame.Width * cover, ch = frame.Height * cover;
            DrawQuad(_presentMaterial, blurred, (width - cw) / 2f, (height - ch) / 2f, cw, ch, width, height);
        }
        DrawQuad(_presentMaterial, frame, fit.OffsetX, fit.OffsetY, fit.ShownWidth, fit.ShownHeight, width, height);
    }

    // Two passes into small targets: a 5x5 average down to a sixteenth of the size, then a wide soft blur, dimmed a little.
    private Texture Blur(Texture frame)
    {
        int bw = Math.Max(1, frame.Width / BlurDivisor), bh = Math.Max(1, frame.Height / BlurDivisor);
        if (_blurA.Width != bw || _blurA.Height != bh || _blurA.Framebuffer == 0)
        {
            ReleaseBlurTargets();
            _blurA = CreateRenderTarget(bw, bh, false);
            _blurB = CreateRenderTarget(bw, bh, false);
            SetSampling(_blurA.ColorTexture, FilterMode.Bilinear, TextureWrapMode.Clamp, false);
            SetSampling(_blurB.ColorTexture, FilterMode.Bilinear, TextureWrapMode.Clamp, false);
            _blurATexture = new ScreenTexture(_blurA.ColorTexture, bw, bh);
            _blurBTexture = new ScreenTexture(_blurB.ColorTexture, bw, bh);
            if (_blurDown == null)
            {
                Shader blur = Shader.FromFragmentUnregistered("Hidden/PresentBlur", BlurFragment);
                blur.DefaultBlendSrc = BlendFactor.One;
                blur.DefaultBlendDst = BlendFactor.Zero;
                _blurDown = new Material(blur);
                _blurWide = new Material(blur) { Color = new Color(0.82f, 0.82f, 0.82f, 1f) };
            }
            // Taps a fifth of the divisor apart spread over the source texels each small texel stands for.
            _blurDown.SetVector("_BlurStep", new Vector4(BlurDivisor / 5f / frame.Width, BlurDivisor / 5f / frame.Height, 0, 0));
            _blurWide!.SetVector("_BlurStep", new Vector4(1.5f / bw, 1.5f / bh, 0, 0));
        }
        DrawInto(_blurA, _blurDown!, frame);
        DrawInto(_blurB, _blurWide!, _blurATexture!);
        return _blurBTexture!;
    }

    private void DrawInto(RenderTargetHandle target, Material material, Texture source)
    {
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, target.Width, target.Height);
        DrawTriangles(new DrawState(material, null, source, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1)), s_unitQuad, s_quadIndices);
    }

    // A textured rectangle in target pixels from the bottom-left corner, drawn into the bound framebuffer of the given size.
    private void DrawQuad(Material material, Texture texture, float x, float y, float w, float h, int width, int height)
    {
        Rlgl.Viewport(0, 0, width, height);
        Span<DrawVertex> quad = stackalloc DrawVertex[4];
        s_unitQuad.CopyTo(quad);
        for (int i = 0; i < 4; i++)
        {
            quad[i].X = x + quad[i].X * w;
            quad[i].Y = y + quad[i].Y * h;
        }
        DrawTriangles(new DrawState(material, null, texture, Matrix4x4.Ortho(0, width, 0, height, -1, 1)), quad, s_quadIndices);
    }

    private void ReleaseBlurTargets()
    {
        if (_blurA.Framebuffer != 0)
        {
            DestroyRenderTarget(_blurA);
            DestroyRenderTarget(_blurB);
        }
        _blurA = _blurB = default;
    }
}
