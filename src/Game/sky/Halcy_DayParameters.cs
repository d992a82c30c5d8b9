/*
 * Holds the daytime look of the sky as plain values with no logic. Halcy_NightParameters is its
 * counterpart with the same layout, but its gradients start where these end: the right end here
 * and the left end there both describe the sun at the horizon.
 */
using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The sky's colours while the sun is up: each gradient runs from the sun at zenith (left) to the sun at the horizon (right).</summary>
public sealed class Halcy_DayParameters
{
    /// <summary>
    /// The gradients have no initial value and stay null until assigned, so a reader must allow for
    /// null.
    /// </summary>
    [Tooltip("Color of the sun spot.\nLeft value: Sun at zenith.\nRight value: Sun at horizon.")]
    public Gradient? SunColor;

    [Tooltip("Color of the light that hits the ground.\nLeft value: Sun at zenith.\nRight value: Sun at horizon.")]
    public Gradient? LightColor;

    [Tooltip("Color of the god rays.\nLeft value: Sun at zenith.\nRight value: Sun at horizon.")]
    public Gradient? RayColor;

    [Tooltip("Color of the light that hits the atmosphere.\nLeft value: Sun at zenith.\nRight value: Sun at horizon.")]
    public Gradient? SkyColor;

    [Tooltip("Color of the clouds.\nLeft value: Sun at zenith.\nRight value: Sun at horizon.")]
    public Gradient? CloudColor;

    [Tooltip("Color of the atmosphere fog.\nLeft value: Sun at zenith.\nRight value: Sun at horizon.")]
    public Gradient? FogColor;

    [Tooltip("Color of the ambient light.\nLeft value: Sun at zenith.\nRight value: Sun at horizon.")]
    public Gradient? AmbientColor;

    /// <summary>
    /// Starts at 1, ten times the 0.1 that the night set starts with.
    /// </summary>
    [Tooltip("Intensity of the light source.")]
    [Range(0f, 8f)]
    public float LightIntensity = 1f;

    [Tooltip("Opacity of the shadows dropped by the light source.")]
    [Range(0f, 1f)]
    public float ShadowStrength = 1f;

    [Tooltip("Brightness multiplier of the ambient light.")]
    [Range(0f, 8f)]
    public float AmbientMultiplier = 1f;

    /// <summary>
    /// Limited to 1, so within its range it can only dim the reflection, while AmbientMultiplier
    /// can also brighten, up to eightfold.
    /// </summary>
    [Tooltip("Brightness multiplier of the reflection probe.")]
    [Range(0f, 1f)]
    public float ReflectionMultiplier = 1f;
}
