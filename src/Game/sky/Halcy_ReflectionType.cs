namespace Openfield.Game.Sky;

/// <summary>Whether the sky keeps a reflection probe.</summary>
public enum Halcy_ReflectionType
{
    None = 0,
    Cubemap = 1,
}
