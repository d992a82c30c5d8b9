/*
 * Holds two plain settings for how often and how low the light source moves.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>How the sky moves its light source.</summary>
public sealed class Halcy_LightParameters
{
    [Tooltip("Refresh interval of the light source position in seconds.")]
    [Halcy_Min(0f)]
    public float UpdateInterval;

    /// <summary>
    /// Starts at 0, so the default keeps the light source from going below the horizon.
    /// </summary>
    [Tooltip("Controls how low the light source is allowed to go.\n = -1 light source can go as low as it wants.\n = 0 light source will never go below the horizon.\n = +1 light source will never leave zenith.")]
    [Halcy_Range(-1f, 1f)]
    public float MinimumHeight;
}
