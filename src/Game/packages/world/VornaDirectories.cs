using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>Where the world package keeps its data in the project; nothing here creates a folder.</summary>
public static class VornaDirectories
{
    /// <summary>The package's folder in the project.</summary>
    public const string PackageDirectory = "Assets/Ostrel/Vorna/";

    /// <summary>The collision data folder: the package folder and "/TerrainCollisionData" (the doubled slash between them is part of the path).</summary>
    public const string CollisionDataDirectory = PackageDirectory + "/TerrainCollisionData";

    /// <summary>The folder of a terrain's collision data: the collision data folder, "/" and the terrain's object name.</summary>
    public static string GetTerrainCollisionDirectory(Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        return CollisionDataDirectory + "/" + terrain.sceneObject.name;
    }
}
