using Vorn.Engine.Backends;

namespace Vorn.Engine.Tests.Backends;

public class WindowFitTests
{
    // Guards the window size for a logical size on a work area: kept when it fits, else scaled down with its aspect ratio, never up.
    [Theory]
    [InlineData(720, 1280, 1920, 1080, 608, 1080)]
    [InlineData(1080, 2340, 1280, 1400, 646, 1400)]
    [InlineData(720, 1280, 2560, 1600, 720, 1280)]
    [InlineData(1280, 720, 1000, 2000, 1000, 562)]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    public void WindowSizeFitsTheArea(int lw, int lh, int aw, int ah, int w, int h) =>
        Assert.Equal((w, h), WindowFit.SizeInside(lw, lh, aw, ah));

    // Guards the mapping of window points to logical ones: scaled by one factor and centred, margins outside the logical screen.
    [Theory]
    [InlineData(646, 1400, 0, 0, 0, 0, false)]
    [InlineData(646, 1400, 323, 700, 540, 1170, false)]
    [InlineData(1280, 1400, 640, 700, 540, 1170, true)]
    [InlineData(1280, 1400, 317, 1400, 0, 2340, true)]
    [InlineData(1280, 1400, 100, 10, -362.8, 16.7, true)]
    [InlineData(1080, 2340, 1080, 2340, 1080, 2340, false)]
    [InlineData(1080, 3000, 540, 330, 540, 0, true)]
    public void WindowPointsMapToTheLogicalScreen(int ww, int wh, float x, float y, float lx, float ly, bool margins)
    {
        WindowFit fit = WindowFit.Contain(1080, 2340, ww, wh);
        (float X, float Y) p = fit.ToLogical(x, y);
        Assert.Equal(lx, p.X, 0.6f);
        Assert.Equal(ly, p.Y, 0.6f);
        Assert.Equal(margins, fit.HasMargins);
    }
}
