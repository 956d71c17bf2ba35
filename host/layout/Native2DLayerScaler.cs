using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using Vorn.Engine.UI;

namespace VornHost.Layout;

/// <summary>
/// Gives the root of a sprite layer the scale of a UI canvas: its local scale becomes the canvas
/// scaler's object's local scale × 100, when the component starts and once more at the end of that frame.
/// </summary>
public sealed class Native2DLayerScaler : Behaviour
{
    /// <summary>The canvas scaler whose object's scale is copied.</summary>
    public CanvasScaler? referenceCanvas;

    protected override void Start()
    {
        Apply();
        StartTask(AtEndOfFrame());
    }

    private System.Collections.IEnumerator AtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Apply();
    }

    /// <summary>Copies the canvas's scale now.</summary>
    public void Apply()
    {
        if (Alive(referenceCanvas))
        {
            Transform.LocalScale = referenceCanvas!.Transform.LocalScale * 100f;
        }
    }
}
