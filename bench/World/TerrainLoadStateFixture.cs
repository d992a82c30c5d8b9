using System.Runtime.InteropServices;
using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Bench.World;

/// <summary>
/// A started terrain loader over 65,536 tiles (256 by 256, 64 units each) and a requester in the
/// middle. With <c>allDue</c> the clock jumps ahead before every evaluation so every tile is due;
/// otherwise every tile's time stamp lies in the future and an evaluation only compares.
/// </summary>
public sealed class TerrainLoadStateFixture : IQuickCase
{
    public const int TilesPerSide = 256;
    private const int TileSize = 64;

    private readonly Runtime _runtime;
    private readonly TerrainLoaderManager _loader;
    private readonly List<TerrainScene> _tiles;
    private readonly SceneObject _requester;
    private readonly BoundsDouble _bounds = new(new Vector3Double(8192d, 0d, 8192d), new Vector3Double(1024d, 1024d, 1024d));
    private readonly bool _allDue;
    private long _now = 1_700_000_000_000;

    public TerrainLoadStateFixture(bool allDue)
    {
        _allDue = allDue;
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 0.02f, Seed = 7, UtcClock = () => _now });
        var storage = new TerrainSceneStorage { m_terrainTilesX = TilesPerSide, m_terrainTilesZ = TilesPerSide, m_terrainTilesSize = TileSize };
        for (var z = 0; z < TilesPerSide; z++)
        {
            for (var x = 0; x < TilesPerSide; x++)
            {
                storage.m_terrainScenes.Add(new TerrainScene
                {
                    m_pos = new Vector3Double(x * TileSize, 0d, z * TileSize),
                    m_bounds = new BoundsDouble(new Vector3Double((x * TileSize) + (TileSize / 2d), 0d, (z * TileSize) + (TileSize / 2d)), new Vector3Double(TileSize, 200d, TileSize)),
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
