using Vorn.Engine.Maths;
using Vorn.Tests.Support;

namespace Vorn.Engine.Tests.Maths;

public class GradientTests
{
    private static Gradient RedToBlueFading(GradientMode mode)
    {
        var g = new Gradient { Mode = mode };
        // Given out of order: the keys are sorted by time.
        g.AddColorKey(Color.Blue, 1f);
        g.AddColorKey(Color.Red, 0f);
        g.AddColorKey(Color.Green, 0.5f);
        g.AddAlphaKey(1f, 0.2f);
        g.AddAlphaKey(0f, 0.8f);
        return g;
    }

    // Guards blending between keys, the end keys holding outside them, clamped times, and the fixed mode.
    [Theory]
    [InlineData(GradientMode.Blend, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0.5f, 0f, 0.9166667f)]
    [InlineData(GradientMode.Blend, 0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(GradientMode.Blend, 0.9f, 0f, 0.2f, 0.8f, 0f)]
    [InlineData(GradientMode.Blend, -3f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 7f, 0f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.49f, 1f, 0f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, 0.5f, 0f, 1f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, 0.85f, 0f, 1f, 0f, 0f)]
    public void EvaluatesKeys(GradientMode mode, float t, float r, float g, float b, float a)
    {
        Color c = RedToBlueFading(mode).Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    // Guards the empty gradient (opaque white) and that evaluating allocates nothing.
    [Fact]
    public void EmptyIsWhiteAndEvaluatingAllocatesNothing()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        Gradient g = RedToBlueFading(GradientMode.Blend);
        float sum = 0, t = 0;
        Assert.True(Allocations.PerCall(() => sum += g.Evaluate(t = (t + 0.01f) % 1f).R) < 1);
        Assert.True(sum > 0);
    }
}
