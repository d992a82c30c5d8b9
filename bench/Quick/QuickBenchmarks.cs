using Openfield.Bench.Masks;
using Openfield.Bench.World;

namespace Openfield.Bench.Quick;

/// <summary>Every quick benchmark, in the order the lines are printed. Later subsystems add theirs here.</summary>
public static class QuickBenchmarks
{
    public static IReadOnlyList<QuickBenchmark> All { get; } =
    [
        new("TerrainLoadState.NoTileDue", 1.5, () => new TerrainLoadStateFixture(allDue: false)),
        new("TerrainLoadState.AllTilesDue", 40, () => new TerrainLoadStateFixture(allDue: true)),
        // with nothing changed the streamer does no more than a loop that visits the tiles
        new("TileStreamer.NoChange16", 1.0, () => new TileStreamerFixture(16)),
        new("TileStreamer.NoChange1024", 1.0, () => new TileStreamerFixture(1024)),
        // baseline: the pass-by-pass definition (a pass and a copy back for every tree); same texels
        new("Masks.TreeCollisionBake2000", 0.001, () => new TreeCollisionMaskFixture()),
        // baseline: one copy of the mask's 16-bit bytes
        new("Masks.WorldBiomeStack4097", 4, () => new WorldBiomeMaskFixture()),
    ];
}
