/*
 * Holds the night look of the sky as plain values with no logic. It mirrors Halcy_DayParameters
 * field for field, except that MoonColor stands where the day set has SunColor. The left end of
 * each gradient describes the sun at the horizon, the same position as the right end of its day
 * counterpart.
 */
using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The sky's colours while the sun is down: each gradient runs from the sun at the horizon (left) to the sun opposite to zenith (right).</summary>
public sealed class Halcy_NightParameters
{
    /// <summary>
    /// Like the other gradients here, it is null until assigned, so a reader must allow for null.
    /// </summary>
    [Tooltip("Color of the moon mesh.\nLeft value: Sun at horizon.\nRight value: Sun opposite to zenith.")]
    public Gradient? MoonColor;

    [Tooltip("Color of the light that hits the ground.\nLeft value: Sun at horizon.\nRight value: Sun opposite to zenith.")]
    public Gradient? LightColor;

    [Tooltip("Color of the god rays.\nLeft value: Sun at horizon.\nRight value: Sun opposite to zenith.")]
    public Gradient? RayColor;

    [Tooltip("Color of the light that hits the atmosphere.\nLeft value: Sun at horizon.\nRight value: Sun opposite to zenith.")]
    public Gradient? SkyColor;

    [Tooltip("Color of the clouds.\nLeft value: Sun at horizon.\nRight value: Sun opposite to zenith.")]
    public Gradient? CloudColor;

    [Tooltip("Color of the atmosphere fog.\nLeft value: Sun at horizon.\nRight value: Sun opposite to zenith.")]
    public Gradient? FogColor;

    [Tooltip("Color of the ambient light.\nLeft value: Sun at horizon.\nRight value: Sun opposite to zenith.")]
    public Gradient? AmbientColor;

    /// <summary>
    /// Starts at 0.1, a tenth of the day set's default, within the same range of 0 to 8.
    /// </summary>
    [Tooltip("Intensity of the light source.")]
    [Range(0f, 8f)]
    public float LightIntensity = 0.1f;

    [Tooltip("Opacity of the shadows dropped by the light source.")]
    [Range(0f, 1f)]
    public float ShadowStrength = 1f;

    [Tooltip("Brightness multiplier of the ambient light.")]
    [Range(0f, 8f)]
    public float AmbientMultiplier = 1f;

    [Tooltip("Brightness multiplier of the reflection probe.")]
    [Range(0f, 1f)]
    public float ReflectionMultiplier = 1f;
}
