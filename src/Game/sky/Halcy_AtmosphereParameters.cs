/*
 * Plain data for how the air scatters light. The minimum and range attributes are only metadata:
 * code that assigns a field directly is not clamped here.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>How the air scatters the light.</summary>
public sealed class Halcy_AtmosphereParameters
{
    [Tooltip("Intensity of the atmospheric Rayleigh scattering.")]
    [Halcy_Min(0f)]
    public float RayleighMultiplier = 1f;

    [Tooltip("Intensity of the atmospheric Mie scattering.")]
    [Halcy_Min(0f)]
    public float MieMultiplier = 1f;

    [Tooltip("Overall brightness of the atmosphere.")]
    [Halcy_Min(0f)]
    public float Brightness = 1.5f;

    [Tooltip("Overall contrast of the atmosphere.")]
    [Halcy_Min(0f)]
    public float Contrast = 1.5f;

    [Tooltip("Directionality factor that determines the size of the glow around the sun.")]
    [Halcy_Range(0f, 1f)]
    public float Directionality = 0.7f;

    /// <summary>
    /// Has no initializer, so it starts at 0, the bottom of its range, unlike the other settings
    /// here.
    /// </summary>
    [Tooltip("Density of the fog covering the sky.")]
    [Halcy_Range(0f, 1f)]
    public float Fogginess;
}
