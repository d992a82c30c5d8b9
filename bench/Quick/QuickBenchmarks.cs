using Openfield.Bench.Characters;
using Openfield.Bench.Ui;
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
        // a slider dragged over a few hundred elements: layout and picking against a bare rectangle walk
        new("Ui.MenuSliderDrag", 1.5, () => new MenuDragFixture()),
        new("Humanoid.AnimationAndIK50", 3, () => new HumanoidCrowdFixture()),
    ];
}
