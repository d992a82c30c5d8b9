namespace Openfield.Game.Sky;

/// <summary>How the sky places the moon.</summary>
public enum Halcy_MoonPositionType
{
    OppositeToSun = 0,
    Realistic = 1,
}
