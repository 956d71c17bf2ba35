using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.UI;

/// <summary>Conversions between screen points and rectangles, through a camera (null for overlay canvases).</summary>
public static class RectTransformUtility
{
    private static void ScreenRay(Vector2 screenPoint, Camera? camera, out Vector3 origin, out Vector3 direction)
    {
        if (camera != null)
        {
            Ray ray = camera.ScreenPointToRay(screenPoint);
            origin = ray.Origin;
            direction = ray.Direction;
            return;
        }
        origin = new Vector3(screenPoint.X, screenPoint.Y, -10000f);
        direction = Vector3.Forward;
    }

    /// <summary>The world point on the rectangle's plane under a screen point; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ScreenRay(screenPoint, camera, out Vector3 origin, out Vector3 direction);
        Vector3 normal = rect.Rotation * Vector3.Forward;
        Vector3 p = rect.Position;
        float denom = Vector3.Dot(normal, direction);
        worldPoint = default;
        if (MathF.Abs(denom) < 1e-9f)
        {
            return false;
        }
        float t = Vector3.Dot(p - origin, normal) / denom;
        if (t < 0f)
        {
            return false;
        }
        worldPoint = origin + direction * t;
        return true;
    }

    /// <summary>The point in the rectangle's local space under a screen point.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out Vector3 world))
        {
            return false;
        }
        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when a screen point lies inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ScreenRay(screenPoint, camera, out Vector3 origin, out Vector3 direction);
        return GraphicRaycaster.HitRect(rect, origin, direction, out _, out _, out _);
    }

    /// <summary>The screen point of a world point (for overlays the world is the screen).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        Vector3 s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
