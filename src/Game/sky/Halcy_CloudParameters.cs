/*
 * Plain data that describes the look of the cloud layer. Nothing here clamps a value, so code that
 * sets a field must keep to the limits in its attribute.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The cloud layer.</summary>
public sealed class Halcy_CloudParameters
{
    /// <summary>
    /// The lower limit is 1, not 0 as for the other settings here.
    /// </summary>
    [Tooltip("Size of the clouds.")]
    [Halcy_Min(1f)]
    public float Size = 2f;

    [Tooltip("Opacity of the clouds.")]
    [Halcy_Range(0f, 1f)]
    public float Opacity = 1f;

    [Tooltip("How much sky is covered by clouds.")]
    [Halcy_Range(0f, 1f)]
    public float Coverage = 0.5f;

    [Tooltip("Sharpness of the cloud to sky transition.")]
    [Halcy_Range(0f, 1f)]
    public float Sharpness = 0.5f;

    [Tooltip("Coloring of the clouds.")]
    [Halcy_Range(0f, 1f)]
    public float Coloring = 0.5f;

    [Tooltip("Amount of skylight that is blocked.")]
    [Halcy_Range(0f, 1f)]
    public float Attenuation = 0.5f;

    [Tooltip("Amount of sunlight that is blocked.\nOnly affects the highest cloud quality setting.")]
    [Halcy_Range(0f, 1f)]
    public float Saturation = 0.5f;

    /// <summary>
    /// Like the size and brightness, this has a lower limit but no upper one; the remaining
    /// settings are fractions from 0 to 1.
    /// </summary>
    [Tooltip("Intensity of the cloud translucency glow.\nOnly affects the highest cloud quality setting.")]
    [Halcy_Min(0f)]
    public float Scattering = 1f;

    [Tooltip("Brightness of the clouds.")]
    [Halcy_Min(0f)]
    public float Brightness = 1.5f;
}
