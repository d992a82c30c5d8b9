/*
 * Holds the sky's two fog settings as plain data.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>Where the fog's colour comes from.</summary>
public sealed class Halcy_FogParameters
{
    [Tooltip("Fog color mode.")]
    public Halcy_FogType Mode = Halcy_FogType.Atmosphere;

    /// <summary>
    /// Starts at 0, the horizon's colour; the limits bind the inspector, not code.
    /// </summary>
    [Tooltip("Fog color sampling height.\n = 0 fog is atmosphere color at horizon.\n = 1 fog is atmosphere color at zenith.")]
    [Halcy_Range(0f, 1f)]
    public float HeightBias;
}
