using Openfield.Engine;

namespace Openfield.Game.Packages.World;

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
}
