using Openfield.Bench.Characters;
using Openfield.Bench.Cloud;
using Openfield.Bench.Content;
using Openfield.Bench.Inspector;
using Openfield.Bench.Masks;
using Openfield.Bench.Saves;
using Openfield.Bench.Start;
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
        // the 16 by 16 world (256 tiles of 512): a frame's evaluation against the loop that only compares time stamps
        new("TerrainLoadState.NoTileDue256", 1.5, () => new TerrainLoadStateFixture(allDue: false, tilesPerSide: 16)),
        // with nothing changed the streamer does no more than a loop that visits the tiles
        new("TileStreamer.NoChange16", 1.0, () => new TileStreamerFixture(16)),
        new("TileStreamer.NoChange1024", 1.0, () => new TileStreamerFixture(1024)),
        new("TileStreamer.NoChange256", 1.0, () => new TileStreamerFixture(256)),
        // a slider dragged over a few hundred elements: layout and picking against a bare rectangle walk
        new("Ui.MenuSliderDrag", 1.5, () => new MenuDragFixture()),
        // a session token makes a named player's upload cost about what an upload without a user does
        new("CloudUpload.NamedPlayers64x16KiB", 1.3, () => new CloudUploadFixture()),
        // loading a scene costs at most three times reading and parsing its file, flat or deep
        new("SceneLoad.Flat100k", 3, () => new SceneLoadFixture(100_000, chain: false)),
        new("SceneLoad.Chain100k", 3, () => new SceneLoadFixture(100_000, chain: true)),
        // baseline: the same files read, parsed and walked with System.Text.Json
        new("ContentRead.Tile140Trees", 1.5, () => new ContentReadFixture(ContentReadCase.Tile)),
        new("ContentRead.Scenes", 1.5, () => new ContentReadFixture(ContentReadCase.Scenes)),
        // the tile's first read in a fresh process, against System.Text.Json's first read of its files in one
        new("ContentRead.TileFirstRead", 3, () => new FirstReadFixture()),
        // the game started into the World until its four nearest tiles show, against a bare window's first frame plus reading those tiles
        new("FirstFrame.World", 2, () => new FirstFrameFixture()),
        // baseline: a dictionary of the same 10,000 values through System.Text.Json and back into their types
        new("Saves.Memory10k", 2, () => new SaveFixture(SaveTarget.Memory)),
        // the same baseline plus the same safe file write and a read of the file
        new("Saves.File10k", 1.3, () => new SaveFixture(SaveTarget.File)),
        new("Saves.EncryptedFile10k", 1.3, () => new SaveFixture(SaveTarget.EncryptedFile)),
        // a path across the 4 by 4 world pulled tight to its corners, against the same search without pulling
        new("Nav.PathAcrossWorld", 1.5, () => new NavPathFixture()),
        new("Humanoid.AnimationAndIK50", 3, () => new HumanoidCrowdFixture()),
        // baseline: the pass-by-pass definition (a pass and a copy back for every tree); same texels
        new("Masks.TreeCollisionBake2000", 0.001, () => new TreeCollisionMaskFixture()),
        // baseline: one copy of the mask's 16-bit bytes
        new("Masks.WorldBiomeStack4097", 4, () => new WorldBiomeMaskFixture()),
        // baseline: the same World frame in a runtime that never had the inspector
        new("Inspector.WorldFrameClosed", 1.02, () => new InspectorClosedFixture()),
        // the World frame with the minimap's camera on against the same frame with it off
        new("World.MinimapFrame", 1.3, () => new MinimapFrameFixture()),
        // baseline: the same tile's bake with the rule marked out of date, so the world map is evaluated again
        new("Masks.WorldBiomeTileKept", 0.05, () => new WorldBiomeTileFixture()),
        // baseline: the same World frame with the sky frozen in its last state (drawn at the same cost)
        new("Sky.WorldFrameSkyRunning", 1.05, () => new SkyFrameFixture()),
        // flights along the diagonals, flown once for these three lines (bench/World/WorldFlights.cs):
        // the 16 by 16 world's median frame against the 4 by 4 world's
        new("WorldFlight.MedianFrame16x16", 1.1, () => new WorldFlightFixture(WorldFlightFigure.MedianFrame)),
        // the 16 by 16 flight's slowest second against its own median frame
        new("WorldFlight.SlowestSecond16x16", 2, () => new WorldFlightFixture(WorldFlightFigure.SlowestSecond)),
        // managed memory after a full collection at the end of the flights, 16 by 16 against 4 by 4
        new("WorldFlight.Memory16x16", 1.5, () => new WorldFlightFixture(WorldFlightFigure.Memory)),
    ];
}
