using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Paint;

/// <summary>Screen positions in a checker's object space.</summary>
internal static class CheckerSpace
{
    /// <summary>The screen point turned into a world point by the camera (default: the main one), then into the object's space.</summary>
    public static bool Local(Transform transform, Vector3 screenPos, Camera? camera, out Vector2 local)
    {
        camera ??= Camera.Main;
        local = default;
        if (camera == null)
        {
            return false;
        }
        Vector3 p = transform.InverseTransformPoint(camera.ScreenToWorldPoint(screenPos));
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return false;
        }
        local = new Vector2(p.X, p.Y);
        return true;
    }
}
