using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Platform;

namespace VornHost.Promo;

/// <summary>
/// Keeps the picture of its camera clear of the banner ad: while the banner is on screen the
/// camera's projection squeezes the picture into the part of the screen above it, easing into the
/// new size, and a black strip (a top-most overlay canvas that takes taps) covers where the banner sits.
/// </summary>
public sealed class CameraBannerAdjust : Behaviour
{
    private const float NotchPixels = 34;
    private const float EaseRate = 3;
    private const int StripSortingOrder = 9999;
    private const int UiLayer = 5;

    /// <summary>Also work off device platforms.</summary>
    public bool debug;

    private Camera? m_Camera;
    private float m_HeightScale = 1;
    private float m_CurrHeightScale = 1;
    private float m_OffsetY;

    // The strip and the started instances, shared by the cameras of one player.
    private sealed class Shared
    {
        public RectTransform? Bottom;
        public readonly List<CameraBannerAdjust> Instances = [];
    }

    private static Shared? Current => Player.Current is Player p ? p.Services.Get(static _ => new Shared()) : null;

    /// <summary>The camera this component adjusts (null while idle).</summary>
    public Camera? cam => m_Camera;

    /// <summary>The share of the screen height given to the banner.</summary>
    public float OffsetY => m_OffsetY;

    /// <summary>The current vertical scale of the picture.</summary>
    public float CurrentHeightScale => m_CurrHeightScale;

    /// <summary>The black strip's image, or null before the first squeeze.</summary>
    public static RectTransform? Strip => Current?.Bottom is { IsAlive: true } b ? b : null;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!debug && !PlatformGate.IsDevice)
        {
            return;
        }
        m_Camera = SceneObject.GetComponent<Camera>();
        Current?.Instances.Add(this);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (m_Camera is null)
        {
            return;
        }
        PluginManager plugins = PluginManager.Instance;
        if (plugins.CheckAdIsShowed(AdType.AdTypeBannerAds))
        {
            // Measured once per appearance of the banner.
            if (m_HeightScale == 1)
            {
                float h = plugins.adsPlugin.GetBannerSize().Y;
                if (plugins.internalSDk.hasNotch())
                {
                    h += NotchPixels;
                }
                m_HeightScale = 1 - h / Math.Max(1, Screen.Height);
            }
        }
        else
        {
            m_HeightScale = 1;
        }
        if (m_CurrHeightScale != m_HeightScale)
        {
            float t = Math.Min(1f, Time.DeltaTime * EaseRate);
            m_CurrHeightScale += (m_HeightScale - m_CurrHeightScale) * t;
            // Within half a pixel of the target the ease ends, so a settled camera costs nothing per frame.
            if (Math.Abs(m_HeightScale - m_CurrHeightScale) * Screen.Height < 0.5f)
            {
                m_CurrHeightScale = m_HeightScale;
            }
            ApplyProjection();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Current?.Instances.RemoveAll(c => c == this || !c.IsAlive);
    }

    /// <summary>Shows the strip again and resumes every registered camera's adjustment at once.</summary>
    public static void Enable()
    {
        Shared? shared = Current;
        if (shared is null)
        {
            return;
        }
        if (shared.Bottom is { IsAlive: true } bottom)
        {
            bottom.SceneObject.SetActive(true);
        }
        foreach (CameraBannerAdjust c in shared.Instances.ToArray())
        {
            if (c.IsAlive && c.m_Camera is { IsAlive: true })
            {
                c.Enabled = true;
                c.ApplyProjection();
            }
        }
    }

    /// <summary>Stops every registered camera's adjustment, gives each its default projection back and hides the strip.</summary>
    public static void Disable()
    {
        Shared? shared = Current;
        if (shared is null)
        {
            return;
        }
        foreach (CameraBannerAdjust c in shared.Instances.ToArray())
        {
            if (c.IsAlive && c.m_Camera is { IsAlive: true } camera)
            {
                c.Enabled = false;
                camera.ResetProjectionMatrix();
            }
        }
        if (shared.Bottom is { IsAlive: true } bottom)
        {
            bottom.SceneObject.SetActive(false);
        }
    }

    private void ApplyProjection()
    {
        if (m_Camera is not { IsAlive: true } camera)
        {
            return;
        }
        camera.ResetProjectionMatrix();
        Matrix4x4 p = camera.ProjectionMatrix;
        float s = m_CurrHeightScale;
        m_OffsetY = 1 - s;
        // Clip heights scale by s and shift up by (1 - s) of the clip w, so the top edge stays and the
        // bottom rises by 1 - s of the screen. For an orthographic camera (w row 0 0 0 1) this adds
        // 1 - s to the vertical translation; a perspective camera needs the w row's depth term too.
        float k = 1 - s;
        p.M11 *= s;
        p.M10 += k * p.M30;
        p.M11 += k * p.M31;
        p.M12 += k * p.M32;
        p.M13 += k * p.M33;
        camera.ProjectionMatrix = p;
        RectTransform strip = EnsureStrip();
        strip.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Screen.Width);
        strip.SetSizeWithCurrentAnchors(RectAxis.Vertical, m_OffsetY * Screen.Height);
    }

    // The strip belongs to the scene active when it was made; a scene change destroys it and the next update makes a new one.
    private static RectTransform EnsureStrip()
    {
        Shared shared = Current!;
        if (shared.Bottom is { IsAlive: true } existing)
        {
            return existing;
        }
        RectTransform root = RectTransform.Create("__BottomCanvas__");
        root.SceneObject.Layer = UiLayer;
        root.LocalPosition = Vector3.Zero;
        root.LocalScale = Vector3.One;
        Canvas canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = StripSortingOrder;
        root.SceneObject.AddComponent<GraphicRaycaster>();
        RectTransform img = RectTransform.Create("__Img__", root);
        img.SceneObject.Layer = UiLayer;
        img.LocalPosition = Vector3.Zero;
        img.LocalScale = Vector3.One;
        img.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        img.SceneObject.AddComponent<Image>().Color = Color.Black;
        shared.Bottom = img;
        return img;
    }
}
