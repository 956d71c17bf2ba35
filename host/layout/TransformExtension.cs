using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace VornHost.Layout;

/// <summary>Setting one component of a transform's position, anchored position, size or scale, keeping the others.</summary>
public static class TransformExtension
{
    public static void SetPosX(this Transform t, float newX)
    {
        Vector3 p = t.Position;
        t.Position = new Vector3(newX, p.Y, p.Z);
    }

    public static void SetPosY(this Transform t, float newY)
    {
        Vector3 p = t.Position;
        t.Position = new Vector3(p.X, newY, p.Z);
    }

    public static void SetPosZ(this Transform t, float newZ)
    {
        Vector3 p = t.Position;
        t.Position = new Vector3(p.X, p.Y, newZ);
    }

    public static void SetLocalPosX(this Transform t, float newX)
    {
        Vector3 p = t.LocalPosition;
        t.LocalPosition = new Vector3(newX, p.Y, p.Z);
    }

    public static void SetLocalPosY(this Transform t, float newY)
    {
        Vector3 p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, newY, p.Z);
    }

    public static void SetLocalPosZ(this Transform t, float newZ)
    {
        Vector3 p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, newZ);
    }

    public static void SetAnchoredPosX(this RectTransform t, float newX) => t.AnchoredPosition = new Vector2(newX, t.AnchoredPosition.Y);

    public static void SetAnchoredPosY(this RectTransform t, float newY) => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, newY);

    public static void SetWidth(this RectTransform t, float newX) => t.SizeDelta = new Vector2(newX, t.SizeDelta.Y);

    public static void SetHeight(this RectTransform t, float newY) => t.SizeDelta = new Vector2(t.SizeDelta.X, newY);

    public static void SetLocalScaleX(this Transform t, float value)
    {
        Vector3 s = t.LocalScale;
        t.LocalScale = new Vector3(value, s.Y, s.Z);
    }

    public static void SetLocalScaleY(this Transform t, float value)
    {
        Vector3 s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, value, s.Z);
    }

    public static void SetLocalScaleZ(this Transform t, float value)
    {
        Vector3 s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, value);
    }
}
