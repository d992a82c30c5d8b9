using Openfield.Engine;

namespace Openfield.Game.Packages.Sky;

/// <summary>
/// The sky's own colours, used for every gradient a scene leaves empty: a clear temperate day
/// (blue at noon, warm at sunset) and a moonlit night that is dark but never black.
/// </summary>
public static class SkyPresets
{
    // day gradients: 0 is the sun at zenith, 1 the sun at the horizon
    public static Gradient DaySun() => Keys((0f, 1f, 0.98f, 0.92f), (0.8f, 1f, 0.86f, 0.62f), (1f, 1f, 0.55f, 0.25f));

    public static Gradient DayLight() => Keys((0f, 1f, 0.97f, 0.9f), (0.7f, 1f, 0.92f, 0.78f), (0.9f, 1f, 0.72f, 0.45f), (1f, 0.85f, 0.42f, 0.22f));

    public static Gradient DayRay() => Keys((0f, 0.3f, 0.3f, 0.26f), (0.7f, 0.45f, 0.4f, 0.32f), (0.9f, 0.9f, 0.55f, 0.25f), (1f, 1f, 0.42f, 0.12f));

    public static Gradient DaySky() => Keys((0f, 0.25f, 0.48f, 0.9f), (0.7f, 0.3f, 0.52f, 0.88f), (0.9f, 0.38f, 0.46f, 0.72f), (1f, 0.34f, 0.32f, 0.52f));

    public static Gradient DayCloud() => Keys((0f, 1f, 1f, 1f), (0.8f, 0.97f, 0.94f, 0.9f), (1f, 1f, 0.68f, 0.5f));

    public static Gradient DayFog() => Keys((0f, 0.62f, 0.74f, 0.88f), (0.8f, 0.64f, 0.7f, 0.82f), (1f, 0.6f, 0.5f, 0.5f));

    public static Gradient DayAmbient() => Keys((0f, 0.45f, 0.5f, 0.58f), (0.8f, 0.43f, 0.44f, 0.5f), (1f, 0.44f, 0.37f, 0.37f));

    // night gradients: 0 is the sun at the horizon, 1 the sun opposite to zenith
    public static Gradient NightMoon() => Keys((0f, 0.95f, 0.93f, 0.88f), (1f, 0.92f, 0.94f, 1f));

    public static Gradient NightLight() => Keys((0f, 0.4f, 0.38f, 0.5f), (0.2f, 0.55f, 0.65f, 0.9f), (1f, 0.55f, 0.65f, 0.9f));

    public static Gradient NightRay() => Keys((0f, 0.55f, 0.28f, 0.14f), (0.15f, 0.08f, 0.08f, 0.12f), (1f, 0.03f, 0.03f, 0.05f));

    public static Gradient NightSky() => Keys((0f, 0.3f, 0.26f, 0.42f), (0.15f, 0.09f, 0.11f, 0.22f), (1f, 0.035f, 0.05f, 0.11f));

    public static Gradient NightCloud() => Keys((0f, 0.6f, 0.45f, 0.45f), (0.2f, 0.2f, 0.22f, 0.3f), (1f, 0.13f, 0.14f, 0.19f));

    public static Gradient NightFog() => Keys((0f, 0.42f, 0.36f, 0.45f), (0.2f, 0.12f, 0.14f, 0.22f), (1f, 0.07f, 0.09f, 0.15f));

    public static Gradient NightAmbient() => Keys((0f, 0.3f, 0.28f, 0.35f), (0.2f, 0.17f, 0.19f, 0.27f), (1f, 0.14f, 0.16f, 0.23f));

    private static Gradient Keys(params (float Time, float R, float G, float B)[] keys) =>
        new([.. keys.Select(k => new GradientColorKey(new Color(k.R, k.G, k.B, 1f), k.Time))]);
}
