using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace VornHost.Paint;

/// <summary>
/// The check points of a picture for <see cref="PaintCompleteChecker"/>: points in the checker's
/// object space (100 picture pixels a unit, the picture centred on the origin) on a grid over the
/// picture's opaque part. Made ahead and set on the checker, or made from a picture by
/// <see cref="PaintCompleteChecker.SetDataByTexture"/>.
/// </summary>
public sealed class ScribbleCheckData : Asset
{
    /// <summary>Grid step in pixels the points were made with (informational).</summary>
    public Vector2 gridSize;

    public List<Vector2> checkPoints = [];
}

/// <summary>The check points of a picture for <see cref="PainterProgressChecker"/> (as <see cref="ScribbleCheckData"/>).</summary>
public sealed class PainterCheckData : Asset
{
    /// <summary>Kept for content that sets it; nothing reads it.</summary>
    public bool twoDOrThreeD = true;

    /// <summary>Grid step in pixels the points were made with (informational).</summary>
    public Vector2 gridSize;

    public List<Vector2> checkPoints = [];
}
