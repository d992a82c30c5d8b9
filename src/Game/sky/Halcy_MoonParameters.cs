/*
 * Holds the moon's look and the choice of how it is placed, as plain data without logic.
 */
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The moon's disc and halo, and where the moon is.</summary>
public sealed class Halcy_MoonParameters
{
    /// <summary>
    /// The default of 1 is twice the real diameter of 0.5 degrees.
    /// </summary>
    [Tooltip("Diameter of the moon in degrees.\nThe diameter as seen from earth is 0.5 degrees.")]
    [Halcy_Min(0f)]
    public float MeshSize = 1f;

    [Tooltip("Brightness of the moon.")]
    [Halcy_Min(0f)]
    public float MeshBrightness = 2f;

    [Tooltip("Contrast of the moon.")]
    [Halcy_Min(0f)]
    public float MeshContrast = 1f;

    [Tooltip("Size of the moon halo.")]
    [Halcy_Min(0f)]
    public float HaloSize = 0.1f;

    [Tooltip("Brightness of the moon halo.")]
    [Halcy_Min(0f)]
    public float HaloBrightness = 1f;

    /// <summary>
    /// Without this initializer the field would start at the enum's zero, OppositeToSun.
    /// </summary>
    [Tooltip("Type of the moon position calculation.")]
    public Halcy_MoonPositionType Position = Halcy_MoonPositionType.Realistic;
}
