namespace Openfield.Game.Sky;

/// <summary>Whether the stars stay put or turn with the sky over the night.</summary>
public enum Halcy_StarsPositionType
{
    Static = 0,
    Rotating = 1,
}
