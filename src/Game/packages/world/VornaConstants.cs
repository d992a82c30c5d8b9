namespace Openfield.Game.Packages.World;

/// <summary>Names of the world package's well-known scene objects: the contract between code and scenes.</summary>
public static class VornaConstants
{
    public const string vornaTerrainLoaderManagerObjects = "Terrain Loader";

    /// <summary>Older worlds call the loader object this; it is renamed when found.</summary>
    public const string vornaTerrainLoaderManagerObjectsLegacy = "Terrain Loading";

    public const string vornaRuntimeObject = "Vorna Runtime";

    /// <summary>Older worlds call the run-time root this; it is renamed when found.</summary>
    public const string vornaRuntimeObjectLegacy = "Vorna Global";

    public const string vornaTerrainObjects = "Vorna Terrains";

    public const string worldMapTerrainPrefix = "World Map";
}
