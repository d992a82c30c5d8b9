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
        // a path across the 4 by 4 world pulled tight to its corners, against the same search without pulling
        new("Nav.PathAcrossWorld", 1.5, () => new NavPathFixture()),
    ];
}
