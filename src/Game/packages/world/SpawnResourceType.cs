namespace Openfield.Game.Packages.World;

/// <summary>What a spawn rule places: terrain trees, scene objects, or (for the world designer) where a biome lies.</summary>
public enum SpawnResourceType
{
    TerrainTree = 0,
    SceneObject = 1,
    WorldBiomeMask = 2,
}
