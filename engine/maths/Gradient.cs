namespace Vorn.Engine.Maths;

/// <summary>How a gradient goes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend = 0,

    /// <summary>Each key's value holds until the next key.</summary>
    Fixed = 1,
}

/// <summary>A colour key of a gradient: a colour (its alpha ignored) at a time 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient: an alpha at a time 0..1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour over a span of 0..1, from colour keys and alpha keys kept apart (so a fade and a
/// change of hue can be set independently). Without keys it is opaque white; before the first key
/// and after the last the end keys hold. Evaluating allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colors = [];
    private GradientAlphaKey[] _alphas = [];

    public GradientMode Mode { get; set; }

    /// <summary>The colour keys in time order (a copy).</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colors.Clone();
        set => _colors = Sorted(value);
    }

    /// <summary>The alpha keys in time order (a copy).</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphas.Clone();
        set => _alphas = Sorted(value);
    }

    /// <summary>Replaces both kinds of key.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>Adds a colour key (time clamped to 0..1); the keys stay in time order.</summary>
    public void AddColorKey(Color color, float time) => ColorKeys = [.. _colors, new GradientColorKey(color, time)];

    /// <summary>Adds an alpha key (time clamped to 0..1); the keys stay in time order.</summary>
    public void AddAlphaKey(float alpha, float time) => AlphaKeys = [.. _alphas, new GradientAlphaKey(alpha, time)];

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        Color c = Color.White;
        GradientColorKey[] colors = _colors;
        if (colors.Length > 0)
        {
            int i = 0;
            while (i + 1 < colors.Length && colors[i + 1].Time <= t)
            {
                i++;
            }
            c = colors[i].Color;
            if (Mode == GradientMode.Blend && i + 1 < colors.Length && t > colors[i].Time)
            {
                c = Color.Lerp(c, colors[i + 1].Color, Fraction(colors[i].Time, colors[i + 1].Time, t));
            }
        }
        float alpha = 1f;
        GradientAlphaKey[] alphas = _alphas;
        if (alphas.Length > 0)
        {
            int i = 0;
            while (i + 1 < alphas.Length && alphas[i + 1].Time <= t)
            {
                i++;
            }
            alpha = alphas[i].Alpha;
            if (Mode == GradientMode.Blend && i + 1 < alphas.Length && t > alphas[i].Time)
            {
                alpha += (alphas[i + 1].Alpha - alpha) * Fraction(alphas[i].Time, alphas[i + 1].Time, t);
            }
        }
        c.A = alpha;
        return c;
    }

    private static float Fraction(float a, float b, float t) => b > a ? (t - a) / (b - a) : 1f;

    // Keys in time order, times clamped to 0..1; a stable sort keeps keys of equal time as given.
    private static GradientColorKey[] Sorted(GradientColorKey[]? keys) =>
        [.. (keys ?? []).Select(k => k with { Time = Clamp(k.Time) }).OrderBy(k => k.Time)];

    private static GradientAlphaKey[] Sorted(GradientAlphaKey[]? keys) =>
        [.. (keys ?? []).Select(k => k with { Time = Clamp(k.Time) }).OrderBy(k => k.Time)];

    private static float Clamp(float t) => float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
}
