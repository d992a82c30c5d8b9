using System.Runtime.InteropServices;
using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.World;

namespace Openfield.Bench.World;

/// <summary>
/// A started world of <c>tiles</c> tile records (a square grid) whose books have settled: the
/// requester in the middle holds its tiles, their scenes are open, nothing changes any more. The
/// streamer's frame is measured against a bare loop that visits the same tiles.
/// </summary>
public sealed class TileStreamerFixture : IQuickCase
{
    private const int TileSize = 64;

    private readonly Runtime _runtime;
    private readonly List<TerrainScene> _tiles;
    private readonly TerrainTileStreamer _streamer;
    private long _now = 1_700_000_000_000;

    public TileStreamerFixture(int tiles)
    {
        var side = (int)Math.Sqrt(tiles);
        if (side * side != tiles)
        {
            throw new ArgumentOutOfRangeException(nameof(tiles), tiles, "the tiles form a square grid");
        }

        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 0.02f, Seed = 7, UtcClock = () => _now });
        var storage = new TerrainSceneStorage { m_terrainTilesX = side, m_terrainTilesZ = side, m_terrainTilesSize = TileSize };
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                var path = $"scenes/Tiles/Terrain_{x}_{z}.json";
                storage.m_terrainScenes.Add(new TerrainScene
                {
                    m_pos = new Vector3Double(x * TileSize, 0d, z * TileSize),
                    m_bounds = new BoundsDouble(new Vector3Double((x * TileSize) + (TileSize / 2d), 0d, (z * TileSize) + (TileSize / 2d)), new Vector3Double(TileSize, 200d, TileSize)),
                    m_scenePath = path,
                });
                var name = $"Terrain_{x}_{z}";
                _runtime.Scenes.RegisterBuilder(path, _ => new SceneObject(name).AddComponent<Terrain>());
            }
        }

        _tiles = storage.m_terrainScenes;
        var loader = _runtime.CreateObject("Terrain Loader").AddComponent<TerrainLoaderManager>();
        loader.m_terrainSceneStorage = storage;
        _streamer = _runtime.CreateObject("Vorna Runtime").AddComponent<TerrainTileStreamer>();
        var camera = _runtime.CreateObject("Camera");
        camera.transform.position = new System.Numerics.Vector3(side * TileSize / 2f, 0f, side * TileSize / 2f);
        var requester = camera.AddComponent<TerrainLoadRequester>();
        requester.m_loadingExtents = new System.Numerics.Vector3(TileSize * 1.5f, 1000f, TileSize * 1.5f);

        // run until every held tile is open and the books hold still
        for (var frame = 0; frame < 200 && (_runtime.Scenes.HasPendingWork || _runtime.Services.GetOrAdd<TileStreamQueue>().Count > 0 || frame < 10); frame++)
        {
            _runtime.Step();
            Thread.Sleep(1);
        }

        if (_runtime.Services.GetOrAdd<TileStreamQueue>().Count > 0 || !_tiles.Any(t => t.m_references.Count > 0))
        {
            throw new InvalidOperationException("the streamed world did not settle");
        }
    }

    public int Held { get; private set; }

    /// <summary>The floor: one pass that visits every tile and asks whether anyone holds it.</summary>
    public void Baseline()
    {
        var held = 0;
        foreach (var tile in CollectionsMarshal.AsSpan(_tiles))
        {
            if (tile.m_references.Count > 0)
            {
                held++;
            }
        }

        Held = held;
    }

    public void Measured() => _streamer.StreamChanges();

    public void Dispose() => _runtime.Dispose();
}
