namespace Openfield.Engine;

/// <summary>
/// Colours along [0, 1]: colour keys give red, green and blue, alpha keys give the opacity, each
/// sorted by time and evaluated on its own. Before the first key and after the last, the end
/// key's value holds. A gradient without colour keys is white, without alpha keys opaque.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode mode = GradientMode.Blend;

    public Gradient()
    {
    }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[]? alphaKeys = null)
    {
        this.colorKeys = colorKeys;
        if (alphaKeys is not null)
        {
            this.alphaKeys = alphaKeys;
        }
    }

    /// <summary>The colour keys sorted by time (a copy; times are clamped to [0, 1] when set).</summary>
    [ContentMember]
    public GradientColorKey[] colorKeys
    {
        get => [.. _colorKeys];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _colorKeys = [.. value.Select(k => new GradientColorKey(k.color, Clamp01(k.time))).OrderBy(k => k.time)];
        }
    }

    /// <summary>The alpha keys sorted by time (a copy; times are clamped to [0, 1] when set).</summary>
    [ContentMember]
    public GradientAlphaKey[] alphaKeys
    {
        get => [.. _alphaKeys];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _alphaKeys = [.. value.Select(k => new GradientAlphaKey(k.alpha, Clamp01(k.time))).OrderBy(k => k.time)];
        }
    }

    /// <summary>A gradient of opaque colours spaced evenly from 0 to 1 (one colour gives a flat gradient).</summary>
    public static Gradient Of(params Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var keys = new GradientColorKey[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            keys[i] = new GradientColorKey(colors[i], colors.Length == 1 ? 0f : i / (float)(colors.Length - 1));
        }

        return new Gradient(keys);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var t = Clamp01(time);
        var rgb = Color.white;
        var keys = _colorKeys;
        if (keys.Length > 0)
        {
            var i = 0;
            while (i < keys.Length && keys[i].time < t)
            {
                i++;
            }

            // i is the first key at or after t; before the first and after the last the end key holds
            rgb = i == 0 ? keys[0].color
                : i == keys.Length ? keys[^1].color
                : mode == GradientMode.Fixed ? keys[i].color
                : Color.Lerp(keys[i - 1].color, keys[i].color, Share(keys[i - 1].time, keys[i].time, t));
        }

        var alpha = 1f;
        var alphas = _alphaKeys;
        if (alphas.Length > 0)
        {
            var i = 0;
            while (i < alphas.Length && alphas[i].time < t)
            {
                i++;
            }

            alpha = i == 0 ? alphas[0].alpha
                : i == alphas.Length ? alphas[^1].alpha
                : mode == GradientMode.Fixed ? alphas[i].alpha
                : alphas[i - 1].alpha + ((alphas[i].alpha - alphas[i - 1].alpha) * Share(alphas[i - 1].time, alphas[i].time, t));
        }

        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }

    private static float Share(float from, float to, float t) => to <= from ? 1f : (t - from) / (to - from);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : System.Math.Clamp(v, 0f, 1f);
}
