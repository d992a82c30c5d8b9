using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The observer's place on the globe and its time zone.</summary>
public sealed class Halcy_WorldParameters
{
    [Tooltip("Latitude of the current location in degrees.")]
    [Range(-90f, 90f)]
    public float Latitude;

    [Tooltip("Longitude of the current location in degrees.")]
    [Range(-180f, 180f)]
    public float Longitude;

    [Tooltip("UTC/GMT time zone of the current location in hours.")]
    [Range(-14f, 14f)]
    public float UTC;
}
