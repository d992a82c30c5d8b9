using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>The authored list of a world's terrain tiles; its order is the search order of every tile look-up.</summary>
public sealed class TerrainSceneStorage : Asset
{
    public bool m_terrainLoadingEnabled = true;
    public int m_terrainTilesX = 1;
    public int m_terrainTilesZ = 1;

    /// <summary>Edge length of one tile in world units.</summary>
    public int m_terrainTilesSize;
    public bool m_useFloatingPointFix;
    public bool m_hasWorldMap;
    public float m_worldMaprelativeSize = 0.5f;
    public float m_worldMapRelativeHeightmapPixels = 1.0f;
    public List<TerrainScene> m_terrainScenes = [];
}
