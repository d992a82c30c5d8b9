/*
 * Holds the size, brightness and placement of the stars as plain data.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The stars of the night sky.</summary>
public sealed class Halcy_StarParameters
{
    [Tooltip("Size of the stars.")]
    [Halcy_Min(0f)]
    public float Size = 1f;

    [Tooltip("Brightness of the stars.")]
    [Halcy_Min(0f)]
    public float Brightness = 1f;

    /// <summary>
    /// Without the initializer this would be Static, the enum's zero.
    /// </summary>
    [Tooltip("Type of the stars position calculation.")]
    public Halcy_StarsPositionType Position = Halcy_StarsPositionType.Rotating;
}
