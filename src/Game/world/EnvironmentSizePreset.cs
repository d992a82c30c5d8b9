namespace Openfield.Game.World;

/// <summary>How large a world to create; <see cref="Custom"/> takes the tile counts as they are set.</summary>
public enum EnvironmentSizePreset
{
    Tiny = 0,
    Small = 1,
    Medium = 2,
    Large = 3,
    XLarge = 4,
    Custom = 5,
}
