namespace Vorn.Engine.Backends;

/// <summary>
/// How the logical screen (the game's fixed resolution) sits in a window of another size: scaled
/// by one factor until it just fits, and centred; what is left over on two sides is margin.
/// Window coordinates count from the top-left corner, like the mouse's.
/// </summary>
public readonly record struct WindowFit(int LogicalWidth, int LogicalHeight, int WindowWidth, int WindowHeight, float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The fit of a logical screen in a window (sizes below 1 count as 1).</summary>
    public static WindowFit Contain(int logicalWidth, int logicalHeight, int windowWidth, int windowHeight)
    {
        int lw = Math.Max(1, logicalWidth), lh = Math.Max(1, logicalHeight);
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        float scale = Math.Min(ww / (float)lw, wh / (float)lh);
        return new WindowFit(lw, lh, ww, wh, scale, (ww - lw * scale) / 2f, (wh - lh * scale) / 2f);
    }

    /// <summary>
    /// The window size that shows a logical screen inside an area (a monitor's work area) with its
    /// aspect ratio kept: the logical size itself when it fits, else scaled down until it does.
    /// </summary>
    public static (int Width, int Height) SizeInside(int logicalWidth, int logicalHeight, int areaWidth, int areaHeight)
    {
        int lw = Math.Max(1, logicalWidth), lh = Math.Max(1, logicalHeight);
        if (areaWidth <= 0 || areaHeight <= 0)
        {
            return (lw, lh);
        }
        float scale = Math.Min(1f, Math.Min(areaWidth / (float)lw, areaHeight / (float)lh));
        return (Math.Clamp((int)MathF.Round(lw * scale), 1, areaWidth), Math.Clamp((int)MathF.Round(lh * scale), 1, areaHeight));
    }

    /// <summary>The logical screen's width in window pixels.</summary>
    public float ShownWidth => LogicalWidth * Scale;

    /// <summary>The logical screen's height in window pixels.</summary>
    public float ShownHeight => LogicalHeight * Scale;

    /// <summary>True when margins of at least a pixel are left beside or above and below the logical screen.</summary>
    public bool HasMargins => OffsetX >= 0.5f || OffsetY >= 0.5f;

    /// <summary>
    /// A window point (from the top-left) as a logical screen point (from the top-left). Points in
    /// the margins fall outside 0..size, where nothing can be hit.
    /// </summary>
    public (float X, float Y) ToLogical(float windowX, float windowY) =>
        ((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);
}
