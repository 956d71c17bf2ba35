using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.UI;

/// <summary>How a canvas scaler picks the scale factor.</summary>
public enum ScaleMode
{
    /// <summary>A fixed factor.</summary>
    ConstantPixelSize,

    /// <summary>Scales so that the reference resolution maps onto the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>How width and height are weighed when the screen's aspect differs from the reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends the width and height ratios (in log space) by the match factor: 0 width, 1 height.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area fits on screen.</summary>
    Expand,

    /// <summary>The larger ratio: the reference area covers the screen.</summary>
    Shrink,
}

/// <summary>Sets the scale factor of the root canvas on its object; re-applies on screen size changes.</summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private Vector2 _referenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode _screenMatchMode;
    [SerializeField] private float _matchWidthOrHeight;

    public ScaleMode UiScaleMode
    {
        get => _uiScaleMode;
        set
        {
            _uiScaleMode = value;
            Apply();
        }
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = Math.Max(0.01f, value);
            Apply();
        }
    }

    /// <summary>The resolution the UI was designed for; may be changed at run time.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            Apply();
        }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => _screenMatchMode;
        set
        {
            _screenMatchMode = value;
            Apply();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = Mathf.Clamp01(value);
            Apply();
        }
    }

    /// <summary>The factor these settings give for a screen size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return Math.Max(0.01f, _scaleFactor);
        }
        float rw = _referenceResolution.X > 0f ? _referenceResolution.X : 1f;
        float rh = _referenceResolution.Y > 0f ? _referenceResolution.Y : 1f;
        float wr = screenWidth / rw;
        float hr = screenHeight / rh;
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(wr, hr),
            ScreenMatchMode.Shrink => Math.Max(wr, hr),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(wr), MathF.Log2(hr), Mathf.Clamp01(_matchWidthOrHeight))),
        };
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void OnDisable()
    {
        Canvas? canvas = IsAlive ? GetComponent<Canvas>() : null;
        if (canvas != null)
        {
            canvas.ScaleFactor = 1f;
        }
    }

    /// <summary>Applies the factor for the current screen now.</summary>
    public void Apply()
    {
        if (!IsActiveAndEnabled || Player.Current is not Player p)
        {
            return;
        }
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas)
        {
            return;
        }
        canvas.ScaleFactor = ComputeScaleFactor(p.Screen.Width, p.Screen.Height);
    }
}
