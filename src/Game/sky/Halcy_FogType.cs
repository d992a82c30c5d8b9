namespace Openfield.Game.Sky;

/// <summary>Where the sky takes the fog colour from.</summary>
public enum Halcy_FogType
{
    None = 0,
    Atmosphere = 1,
    Directional = 2,
    Gradient = 3,
}
