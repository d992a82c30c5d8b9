using System.Numerics;
using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Bench.World;

/// <summary>
/// The committed 4 by 4 tile world's ground, every tile open, and a path from one corner of the
/// world to the other. The path as the game asks for it (A*, then pulled tight to its corners)
/// is measured against the same A* over the same grid handing back every cell it went through.
/// </summary>
public sealed class NavPathFixture : IQuickCase
{
    private static readonly Vector3 From = new(12f, 0f, 20f);
    private static readonly Vector3 To = new(2036f, 0f, 2030f);

    private readonly Runtime _runtime;
    private readonly NavWorld _nav;
    private readonly List<Vector3> _corners = [];

    public NavPathFixture()
    {
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1f / 60f, Seed = 7 });
        var noise = new WorldNoise(TileWorldGenerator.CommittedSeed);
        const int size = TileWorldGenerator.TileSize;
        for (var z = 0; z < TileWorldGenerator.TilesZ; z++)
        {
            for (var x = 0; x < TileWorldGenerator.TilesX; x++)
            {
                var data = new TerrainData { size = new Vector3(size, TileWorldGenerator.TerrainHeight, size) };
                data.heights = TileWorldGenerator.SampleHeights(noise, x * (double)size, z * (double)size, size, TileWorldGenerator.TileResolution);
                var tile = _runtime.CreateObject($"Terrain_{x}_{z}");
                tile.transform.position = new Vector3(x * size, 0f, z * size);
                tile.AddComponent<Terrain>().terrainData = data;
            }
        }

        _nav = NavWorld.Of(_runtime);
        if (!_nav.FindPath(From, To, _corners) || _corners.Count < 3)
        {
            throw new InvalidOperationException($"no path that turns across the world ({_corners.Count} corners)");
        }
    }

    public int Corners { get; private set; }

    /// <summary>The same search, with every cell of the way as a corner.</summary>
    public void Baseline()
    {
        _nav.FindPath(From, To, _corners, smooth: false);
        Corners = _corners.Count;
    }

    public void Measured()
    {
        _nav.FindPath(From, To, _corners);
        Corners = _corners.Count;
    }

    public void Dispose() => _runtime.Dispose();
}
