/*
 * Changes a single coordinate of a transform by reading the whole vector, building a copy with
 * that coordinate replaced, and assigning the copy back. The three-component setters build it
 * through With, while the RectTransform ones build their Vector2 inline. Nothing is stored between
 * calls, so setting x and then y is two separate read-and-write rounds.
 */
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace VornHost.Layout;

/// <summary>Setting one component of a transform's position, anchored position, size or scale, keeping the others.</summary>
public static class TransformExtension
{
    /// <summary>
    /// World space: under a rotated parent, this can change more than one component of the local
    /// position.
    /// </summary>
    public static void SetPosX(this Transform t, float newX) => t.Position = With(t.Position, 0, newX);

    public static void SetPosY(this Transform t, float newY) => t.Position = With(t.Position, 1, newY);

    /// <summary>
    /// Index 2 reaches the default arm of With, which replaces z for any index other than 0 or 1.
    /// </summary>
    public static void SetPosZ(this Transform t, float newZ) => t.Position = With(t.Position, 2, newZ);

    public static void SetLocalPosX(this Transform t, float newX) => t.LocalPosition = With(t.LocalPosition, 0, newX);

    public static void SetLocalPosY(this Transform t, float newY) => t.LocalPosition = With(t.LocalPosition, 1, newY);

    public static void SetLocalPosZ(this Transform t, float newZ) => t.LocalPosition = With(t.LocalPosition, 2, newZ);

    public static void SetAnchoredPosX(this RectTransform t, float newX) => t.AnchoredPosition = new Vector2(newX, t.AnchoredPosition.Y);

    public static void SetAnchoredPosY(this RectTransform t, float newY) => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, newY);

    /// <summary>
    /// Writes SizeDelta.X, which Native2dAnchor.SetPositionByCanvas reads as the canvas's width.
    /// </summary>
    public static void SetWidth(this RectTransform t, float newX) => t.SizeDelta = new Vector2(newX, t.SizeDelta.Y);

    public static void SetHeight(this RectTransform t, float newY) => t.SizeDelta = new Vector2(t.SizeDelta.X, newY);

    public static void SetLocalScaleX(this Transform t, float value) => t.LocalScale = With(t.LocalScale, 0, value);

    /// <summary>
    /// A scale of (2, 3, 4) with value 5 becomes (2, 5, 4).
    /// </summary>
    public static void SetLocalScaleY(this Transform t, float value) => t.LocalScale = With(t.LocalScale, 1, value);

    public static void SetLocalScaleZ(this Transform t, float value) => t.LocalScale = With(t.LocalScale, 2, value);

    /// <summary><paramref name="v"/> with its component <paramref name="axis"/> (0 x, 1 y, 2 z) set to <paramref name="value"/>.</summary>
    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
