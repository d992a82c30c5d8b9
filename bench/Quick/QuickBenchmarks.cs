using Openfield.Bench.Characters;
using Openfield.Bench.Cloud;
using Openfield.Bench.Content;
using Openfield.Bench.Masks;
using Openfield.Bench.Sky;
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
        // a session token makes a named player's upload cost about what an upload without a user does
        new("CloudUpload.NamedPlayers64x16KiB", 1.3, () => new CloudUploadFixture()),
        // loading a scene costs at most three times reading and parsing its file, flat or deep
        new("SceneLoad.Flat100k", 3, () => new SceneLoadFixture(100_000, chain: false)),
        new("SceneLoad.Chain100k", 3, () => new SceneLoadFixture(100_000, chain: true)),
        // a path across the 4 by 4 world pulled tight to its corners, against the same search without pulling
        new("Nav.PathAcrossWorld", 1.5, () => new NavPathFixture()),
        new("Humanoid.AnimationAndIK50", 3, () => new HumanoidCrowdFixture()),
        // baseline: the pass-by-pass definition (a pass and a copy back for every tree); same texels
        new("Masks.TreeCollisionBake2000", 0.001, () => new TreeCollisionMaskFixture()),
        // baseline: one copy of the mask's 16-bit bytes
        new("Masks.WorldBiomeStack4097", 4, () => new WorldBiomeMaskFixture()),
        // baseline: the same World frame with the sky frozen in its last state (drawn at the same cost)
        new("Sky.WorldFrameSkyRunning", 1.05, () => new SkyFrameFixture()),
    ];
}
