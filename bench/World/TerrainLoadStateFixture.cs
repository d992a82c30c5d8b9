using System.Runtime.InteropServices;
using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Bench.World;

/// <summary>
/// A started terrain loader over 65,536 tiles (256 by 256, 64 units each), or over a world of
/// <c>tilesPerSide</c> tiles of the generated world's size, and a requester in the middle. With
/// <c>allDue</c> the clock jumps ahead before every evaluation so every tile is due; otherwise
/// every tile's time stamp lies in the future and an evaluation only compares.
/// </summary>
public sealed class TerrainLoadStateFixture : IQuickCase
{
    public const int TilesPerSide = 256;
    private const int SmallTile = 64;

    private readonly Runtime _runtime;
    private readonly TerrainLoaderManager _loader;
    private readonly List<TerrainScene> _tiles;
    private readonly SceneObject _requester;
    private readonly BoundsDouble _bounds;
    private readonly bool _allDue;
    private long _now = 1_700_000_000_000;

    public TerrainLoadStateFixture(bool allDue)
        : this(allDue, TilesPerSide, SmallTile)
    {
    }

    /// <summary>A world of the generated world's tiles (512 units), <paramref name="tilesPerSide"/> a side.</summary>
    public TerrainLoadStateFixture(bool allDue, int tilesPerSide)
        : this(allDue, tilesPerSide, TileWorldGenerator.TileSize)
    {
    }

    private TerrainLoadStateFixture(bool allDue, int tilesPerSide, int tileSize)
    {
        _allDue = allDue;
        var middle = tilesPerSide * tileSize / 2d;
        _bounds = new BoundsDouble(new Vector3Double(middle, 0d, middle), new Vector3Double(1024d, 1024d, 1024d));
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 0.02f, Seed = 7, UtcClock = () => _now });
        var storage = new TerrainSceneStorage { m_terrainTilesX = tilesPerSide, m_terrainTilesZ = tilesPerSide, m_terrainTilesSize = tileSize };
        for (var z = 0; z < tilesPerSide; z++)
        {
            for (var x = 0; x < tilesPerSide; x++)
            {
                storage.m_terrainScenes.Add(new TerrainScene
                {
                    m_pos = new Vector3Double(x * tileSize, 0d, z * tileSize),
                    m_bounds = new BoundsDouble(new Vector3Double((x * tileSize) + (tileSize / 2d), 0d, (z * tileSize) + (tileSize / 2d)), new Vector3Double(tileSize, 200d, tileSize)),
                    m_scenePath = $"scenes/Tiles/Terrain_{x}_{z}.json",
                });
            }
        }

        _tiles = storage.m_terrainScenes;
        var loaderObject = _runtime.CreateObject("Terrain Loader");
        _loader = loaderObject.AddComponent<TerrainLoaderManager>();
        _loader.m_terrainSceneStorage = storage;
        _requester = _runtime.CreateObject("Camera");
        _runtime.Step();

        // settle the books once: held tiles gain the requester, the rest turn Unloaded
        _loader.UpdateTerrainLoadState(_bounds, _requester, 0f, 8192f, 100f, 1000f);
        _loader.UpdateTerrainLoadState(_bounds, _requester, 0f, 8192f, 100f, 1000f);
        if (!allDue)
        {
            foreach (var tile in _tiles)
            {
                tile.m_nextUpdateTimestamp = long.MaxValue;
            }
        }
    }

    public int DueCount { get; private set; }

    /// <summary>The floor: one pass over the records that only compares their time stamps.</summary>
    public void Baseline()
    {
        if (_allDue)
        {
            _now += 10_000_000;
        }

        var now = _now;
        var due = 0;
        foreach (var tile in CollectionsMarshal.AsSpan(_tiles))
        {
            if (tile.m_nextUpdateTimestamp > now)
            {
                continue;
            }

            due++;
        }

        DueCount = due;
    }

    public void Measured()
    {
        if (_allDue)
        {
            _now += 10_000_000;
        }

        _loader.UpdateTerrainLoadState(_bounds, _requester, 0f, 8192f, 100f, 1000f);
    }

    public void Dispose() => _runtime.Dispose();
}
