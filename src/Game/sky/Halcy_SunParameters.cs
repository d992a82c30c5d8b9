/*
 * Holds the size, brightness and contrast of the sun's disc as plain data.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The sun's disc in the sky.</summary>
public sealed class Halcy_SunParameters
{
    /// <summary>
    /// The default of 1 draws it at twice the real 0.5 degrees.
    /// </summary>
    [Tooltip("Diameter of the sun in degrees.\nThe diameter as seen from earth is 0.5 degrees.")]
    [Halcy_Min(0f)]
    public float MeshSize = 1f;

    [Tooltip("Brightness of the sun.")]
    [Halcy_Min(0f)]
    public float MeshBrightness = 2f;

    [Tooltip("Contrast of the sun.")]
    [Halcy_Min(0f)]
    public float MeshContrast = 1f;
}
