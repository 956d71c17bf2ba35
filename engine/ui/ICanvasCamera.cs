namespace Vorn.Engine.UI;

/// <summary>
/// What the UI needs from a camera: placing a camera-space canvas before it and turning screen
/// points into world rays. Cameras implement it; overlay canvases need none.
/// </summary>
public interface ICanvasCamera
{
    /// <summary>Places a camera-space canvas whose rectangle is already sized to the screen.</summary>
    void PlaceCanvas(Canvas canvas, RectTransform rect, int screenWidth, int screenHeight);

    /// <summary>The world ray through a screen point (pixels, origin bottom-left).</summary>
    void ScreenPointToRay(Vector2 screenPoint, out Vector3 origin, out Vector3 direction);

    /// <summary>The screen point (pixels, origin bottom-left) of a world point.</summary>
    Vector2 WorldToScreenPoint(Vector3 world);
}
