// Screen adaptation for content laid out at a design resolution, 100 pixels per world unit:
// Native2dCamera2DSetting fits an orthographic camera to the design width, Native2DLayerScaler gives
// a sprite layer the canvas's scale, Native2dAnchor pins an object to a point of the screen or of a
// canvas, Native2dScreenUtil gives those points through the main camera, and TransformExtension and
// MathUtil are small helpers. LayoutLuaBindings shows all but TransformExtension to scripts.
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Layout;

/// <summary>The edges, corners and centre of the main (orthographic) camera's view, in world units.</summary>
public static class Native2dScreenUtil
{
    private static Vector3 Center => Camera.Main is Camera c ? c.Transform.Position : Vector3.Zero;

    /// <summary>Minus the world x of the screen point (−half the screen width, 0): the view width minus the camera's x.</summary>
    public static float GetScreenWidth() =>
        Camera.Main is Camera c ? -c.ScreenToWorldPoint(new Vector3(-0.5f * Screen.Width, 0f, 0f)).X : 0f;

    /// <summary>Minus the world y of the screen point (0, −half the screen height): the view height minus the camera's y.</summary>
    public static float GetScreenHeight() =>
        Camera.Main is Camera c ? -c.ScreenToWorldPoint(new Vector3(0f, -0.5f * Screen.Height, 0f)).Y : 0f;

    public static Vector2 GetScreenCenter()
    {
        Vector3 c = Center;
        return new Vector2(c.X, c.Y);
    }

    public static Vector2 GetScreenTopLeft() => new(Left(), Top());

    public static Vector2 GetScreenTopCenter() => new(Center.X, Top());

    public static Vector2 GetScreenTopRight() => new(Right(), Top());

    public static Vector2 GetScreenBottomLeft() => new(Left(), Bottom());

    public static Vector2 GetScreenBottomCenter() => new(Center.X, Bottom());

    public static Vector2 GetScreenBottomRight() => new(Right(), Bottom());

    public static Vector2 GetScreenMiddleLeft() => new(Left(), Center.Y);

    public static Vector2 GetScreenMiddleRight() => new(Right(), Center.Y);

    private static float Left() => (Center.X - GetScreenWidth()) / 2f;

    private static float Right() => (GetScreenWidth() + 3f * Center.X) / 2f;

    private static float Top() => (GetScreenHeight() + 3f * Center.Y) / 2f;

    private static float Bottom() => (Center.Y - GetScreenHeight()) / 2f;
}
