using System.Numerics;
using Openfield.Bench.Quick;
using Openfield.Engine;
using Openfield.Game.Masks;
using Openfield.Game.Packages.World;
using Openfield.Game.World;

namespace Openfield.Bench.Masks;

/// <summary>
/// A tile's world biome mask in a world laid out as the committed one (4 by 4 tiles of 512 with
/// 129 samples a side, a world map of 129 samples, the World's forest rule): baked while the
/// world-wide evaluation of the rule is kept, against the same bake after the rule was marked
/// out of date, which evaluates the rule over the whole world map again (what every tile paid
/// before the evaluation was kept).
/// </summary>
public sealed class WorldBiomeTileFixture : IQuickCase
{
    private const float Tile = 512f;

    private readonly Runtime _runtime;
    private readonly IDisposable _current;
    private readonly BakedMaskCache _cache;
    private readonly Terrain _tile;

    public WorldBiomeTileFixture()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 7 });
        _current = _runtime.MakeCurrent();
        BakedMaskCache.Install(_runtime);
        var manager = VornaSessionManager.GetSessionManager(createSession: false);
        manager.m_worldDesignerSettings = WorldSpawnRules.Biomes();
        manager.CreateSession(false);
        Terrain("World Map", Vector3.Zero, 4f * Tile);
        Terrain("Terrain_0_0", Vector3.Zero, Tile);
        Terrain("Terrain_3_3", new Vector3(3f * Tile, 0f, 3f * Tile), Tile);
        _tile = Terrain("Terrain_2_1", new Vector3(2f * Tile, 0f, Tile), Tile);
        _cache = (BakedMaskCache)manager.m_bakedMaskCache!;
        if (_cache.BakeTerrainWorldBiomeMask(_tile, WorldSpawnRules.ForestBiome) is null)
        {
            throw new InvalidOperationException("the tile's world biome mask was not baked");
        }
    }

    /// <summary>The bake with the world evaluated again.</summary>
    public void Baseline()
    {
        _cache.SetWorldBiomeMaskDirty(WorldSpawnRules.ForestBiome);
        _cache.BakeTerrainWorldBiomeMask(_tile, WorldSpawnRules.ForestBiome);
    }

    public void Measured() => _cache.BakeTerrainWorldBiomeMask(_tile, WorldSpawnRules.ForestBiome);

    public void Dispose()
    {
        _current.Dispose();
        _runtime.Dispose();
    }

    private Terrain Terrain(string name, Vector3 at, float size)
    {
        var data = new TerrainData { size = new Vector3(size, 240f, size), heightmapResolution = 129 };
        for (var z = 0; z < 129; z++)
        {
            for (var x = 0; x < 129; x++)
            {
                var wx = at.X + (x * size / 128f);
                var wz = at.Z + (z * size / 128f);
                data.SetHeight(x, z, 0.4f + (0.25f * MathF.Sin(wx * 0.004f)) + (0.2f * MathF.Cos(wz * 0.003f)));
            }
        }

        data.MarkChanged();
        var terrain = _runtime.CreateObject(name).AddComponent<Terrain>();
        terrain.transform.position = at;
        terrain.terrainData = data;
        return terrain;
    }
}
