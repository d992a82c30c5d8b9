using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// The world package's terrain functions. They read the tile records and the double-precision
/// bounds, so they live beside the loader rather than in the package folder.
/// </summary>
public static class TerrainHelper
{
    /// <summary>
    /// The first active terrain whose object name starts with "World Map"; else an object,
    /// active or not, named "World Map_" that carries a terrain; else none.
    /// </summary>
    public static Terrain? GetWorldMapTerrain()
    {
        foreach (var terrain in Terrain.activeTerrains)
        {
            if (terrain.sceneObject.name.StartsWith(VornaConstants.worldMapTerrainPrefix, StringComparison.Ordinal))
            {
                return terrain;
            }
        }

        var inactiveName = VornaConstants.worldMapTerrainPrefix + "_";
        foreach (var obj in Runtime.Current.Objects)
        {
            if (obj.name == inactiveName && !obj.markedForDestroy && obj.GetComponent<Terrain>() is { } terrain)
            {
                return terrain;
            }
        }

        return null;
    }

    /// <summary>
    /// Fills <paramref name="bounds"/> with the box around every terrain tile of the world: the
    /// tile records' bounds when the world streams its tiles, else the active terrains' (the
    /// world map only when <paramref name="includeWorldMap"/> is set). The first box is taken as
    /// it is, the others are encapsulated; with no tiles the bounds stay as they were.
    /// </summary>
    public static void GetTerrainBounds(BoundsDouble bounds, bool includeWorldMap)
    {
        ArgumentNullException.ThrowIfNull(bounds);
        var first = true;
        void Take(BoundsDouble box)
        {
            if (first)
            {
                bounds.m_Center = box.m_Center;
                bounds.m_Extents = box.m_Extents;
                first = false;
            }
            else
            {
                bounds.Encapsulate(box);
            }
        }

        var worldMap = GetWorldMapTerrain();
        if (VornaUtils.HasDynamicLoadedTerrains())
        {
            foreach (var tile in TerrainLoaderManager.TerrainScenes)
            {
                Take(tile.m_bounds);
            }
        }
        else
        {
            foreach (var terrain in Terrain.activeTerrains)
            {
                if (!ReferenceEquals(terrain, worldMap) && terrain.terrainData is not null)
                {
                    Take(terrain.worldBounds);
                }
            }
        }

        if (includeWorldMap && worldMap?.terrainData is not null)
        {
            Take(worldMap.worldBounds);
        }
    }

    /// <summary>The index of the rule's tree among the terrain's tree prototypes, or -1.</summary>
    public static int GetTreePrototypeIDFromSpawnRule(SpawnRule rule, Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(rule);
        ArgumentNullException.ThrowIfNull(terrain);
        return rule.GetTreePrototypeIndex(terrain.terrainData);
    }
}
