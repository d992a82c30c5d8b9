using System.Numerics;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game.Tests.Support;

/// <summary>The kit's host with helpers to lay out a grid of tiles and a loader.</summary>
public sealed class WorldHost : TestHost
{
    public const int Seed = DefaultSeed;

    public WorldHost(bool playing = true, long utcStart = StartUtc, string? contentRoot = null)
        : base(contentRoot, seed: Seed, playing: playing, utcStart: utcStart)
    {
    }

    public static string TilePath(int x, int z) => $"scenes/Tiles/Terrain_{x}_{z}.json";

    /// <summary>A storage of tilesX by tilesZ tiles of the given edge, bounds from y 0 to height, in row order (z outer).</summary>
    public static TerrainSceneStorage Grid(int tilesX, int tilesZ, int size = 512, double height = 100d)
    {
        var storage = new TerrainSceneStorage { m_terrainTilesX = tilesX, m_terrainTilesZ = tilesZ, m_terrainTilesSize = size };
        for (var z = 0; z < tilesZ; z++)
        {
            for (var x = 0; x < tilesX; x++)
            {
                storage.m_terrainScenes.Add(Tile(x, z, size, height));
            }
        }

        return storage;
    }

    public static TerrainScene Tile(int x, int z, int size = 512, double height = 100d) => new()
    {
        m_pos = new Vector3Double(x * (double)size, 0d, z * (double)size),
        m_bounds = new BoundsDouble(
            new Vector3Double((x * (double)size) + (size / 2d), height / 2d, (z * (double)size) + (size / 2d)),
            new Vector3Double(size, height, size)),
        m_scenePath = TilePath(x, z),
    };

    /// <summary>Registers a scene builder for every tile: two roots, "Terrain_x_z" and "Props".</summary>
    public void RegisterTileScenes(TerrainSceneStorage storage)
    {
        foreach (var tile in storage.m_terrainScenes)
        {
            var name = tile.GetTerrainName("");
            Runtime.Scenes.RegisterBuilder(tile.m_scenePath, scene =>
            {
                new SceneObject(name).AddComponent<Terrain>();
                _ = new SceneObject("Props");
            });
        }
    }

    /// <summary>A "Terrain Loader" object with a loader that holds the storage; not yet started.</summary>
    public TerrainLoaderManager AddLoader(TerrainSceneStorage? storage)
    {
        var obj = Runtime.CreateObject("Terrain Loader");
        var loader = obj.AddComponent<TerrainLoaderManager>();
        loader.m_terrainSceneStorage = storage;
        return loader;
    }

    /// <summary>A loader that has started (its start-up cleared the books and turned evaluation on).</summary>
    public TerrainLoaderManager StartedLoader(TerrainSceneStorage? storage)
    {
        var loader = AddLoader(storage);
        Step();
        return loader;
    }
}
