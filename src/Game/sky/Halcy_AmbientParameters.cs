/*
 * Plain data for the sky's ambient light; the attributes describe limits, but the fields
 * themselves check nothing.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>How the sky sets the ambient light.</summary>
public sealed class Halcy_AmbientParameters
{
    [Tooltip("Ambient light mode.")]
    public Halcy_AmbientType Mode = Halcy_AmbientType.Color;

    [Tooltip("Saturation of the ambient light.")]
    [Halcy_Min(0f)]
    public float Saturation = 1f;

    /// <summary>
    /// In seconds, so a larger value means fewer refreshes.
    /// </summary>
    [Tooltip("Refresh interval of the ambient light probe in seconds.")]
    [Halcy_Min(0f)]
    public float UpdateInterval = 1f;
}
