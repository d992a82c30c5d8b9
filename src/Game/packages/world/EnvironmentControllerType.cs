namespace Openfield.Game.Packages.World;

/// <summary>How the player is driven in a world; the value names are also the texts a bookmark stores.</summary>
public enum EnvironmentControllerType
{
    FirstPerson = 0,
    FlyingCamera = 1,
    ThirdPerson = 2,
    XRController = 3,
    Custom = 4,
    None = 5,
}
