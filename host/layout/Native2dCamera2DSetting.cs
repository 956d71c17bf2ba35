using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Layout;

/// <summary>
/// Sizes the orthographic camera on its object so that the design width always fits the screen at
/// 100 pixels per unit (<see cref="FixType.FixWidth"/>), the height following the screen's shape; with
/// <see cref="FixType.FixHeight"/> the camera keeps its designed size. Applied when the component is
/// made, and again when it starts (so scripts may set the fields in between).
/// </summary>
public sealed class Native2dCamera2DSetting : Behaviour
{
    public enum FixType
    {
        FixWidth = 0,
        FixHeight = 1,
    }

    public int designWidth;
    public int designHeight;
    public FixType fixType = FixType.FixWidth;

    protected override void Awake() => Apply(warn: false);

    protected override void Start() => Apply(warn: true);

    /// <summary>Sizes the camera for the current screen now.</summary>
    public void Apply() => Apply(warn: true);

    private void Apply(bool warn)
    {
        if (fixType != FixType.FixWidth)
        {
            return;
        }
        if (GetComponent<Camera>() is not Camera cam)
        {
            if (warn)
            {
                Log.Warning($"Native2dCamera2DSetting on {Name}: the object has no camera");
            }
            return;
        }
        if (designWidth <= 0 || designHeight <= 0 || Screen.Width <= 0 || Screen.Height <= 0)
        {
            if (warn)
            {
                Log.Warning($"Native2dCamera2DSetting on {Name}: the design size {designWidth}x{designHeight} is not above 0, so the camera keeps its size");
            }
            return;
        }
        cam.OrthographicSize = (float)designWidth / designHeight / ((float)Screen.Width / Screen.Height) * designHeight * 0.005f;
    }
}
