namespace Openfield.Game.Packages.World;

/// <summary>The quality a world is made for; culling distances and presets scale with it.</summary>
public enum EnvironmentTarget
{
    UltraLight = 0,
    MobileAndVR = 1,
    Desktop = 2,
    PowerfulDesktop = 3,
    Custom = 4,
}
