namespace Openfield.Game.Packages.World;

/// <summary>
/// The record of one world session: the world designer settings with their biome rules, the
/// sea level and the world's height range, the terrains picked up when it was made, and the
/// baked mask entries that belong to it (the cache reads and replaces the array; it may be
/// absent until the first mask is kept).
/// </summary>
public sealed class VornaSession
{
    public string m_name = "Session";

    public WorldDesignerSettings? m_worldBiomeMaskSettings;

    /// <summary>World height of the sea; masks count heights from here.</summary>
    public float m_seaLevel;

    /// <summary>The lowest and highest ground of the world's tiles, for masks that measure heights against them.</summary>
    public float m_minWorldHeight;

    public float m_maxWorldHeight = 240f;

    /// <summary>Names of the terrains that were in the scene when the session was made with pick-up on.</summary>
    public List<string> m_terrainNames = [];

    public BakedMaskCacheEntry[]? m_bakedMaskCacheEntries;
}
