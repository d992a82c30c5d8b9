namespace Openfield.Game.Sky;

/// <summary>How the sky sets the ambient light.</summary>
public enum Halcy_AmbientType
{
    None = 0,
    Color = 1,
    Gradient = 2,
    Spherical = 3,
}
