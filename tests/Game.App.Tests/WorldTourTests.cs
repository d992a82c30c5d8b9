/*
 * Checks the terrain streaming of one scripted flight from the state dumps and screenshots the run
 * leaves behind. The tests share a single lazy run, so the game starts when the first of them asks
 * for it and the others read the same results. Small helpers turn a dump into sorted tile names or
 * a camera position, and InReach works out from that position alone which tiles should be loaded.
 * The tests then compare what the camera holds, what is open and what geometry expects. Dump and
 * screenshot names must match those the script writes.
 */
using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// The world tour as a player flies it: the built game plays content/scripts/world-tour.script
/// (corner of tile 0, 0 to the far corner of tile 3, 3, the world map and back) and the test
/// reads the dumps' "tiles" section and looks at the screenshots.
/// </summary>
public sealed class WorldTourTests
{
    private const string Camera = "Main Camera";
    /// <summary>
    /// Side of a ground tile in world units: tile x covers x * 512 to (x + 1) * 512, and z works
    /// the same way.
    /// </summary>
    private const int TileSize = 512;
    /// <summary>
    /// Half the side of the square around the camera in which tiles are wanted, so the square is
    /// 1280 units across.
    /// </summary>
    private const float LoadingExtent = 640f;

    /// <summary>
    /// Lazy runs the factory once and, if it throws, hands the same exception to each test that
    /// asks afterwards.
    /// </summary>
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("world-tour.script"), ["--scene", "scenes/World.json"]));

    /// <summary>
    /// A missing section, or one that is not an object, fails here with the run's transcript
    /// instead of a bare null reference later.
    /// </summary>
    private static JsonObject Tiles(GameAppRun run, string dump) =>
        run.Dump(dump)["sections"]?["tiles"] as JsonObject ?? throw new InvalidDataException($"dump {dump} has no tiles section\n{run.Transcript}");

    /// <summary>
    /// A tile held only by some other requester is left out. Ordinal sorting makes the result
    /// comparable with the literal arrays whatever order the dump has.
    /// </summary>
    private static string[] HeldByCamera(JsonObject tiles) =>
        [.. tiles["tiles"]!.AsArray().Where(t => t!["requesters"]!.AsArray().Any(r => r!.GetValue<string>() == Camera)).Select(t => t!["name"]!.GetValue<string>()).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Scene paths are cut down to bare file names, which are the same strings the tile names use.
    /// </summary>
    private static string[] Names(JsonNode? paths) =>
        [.. paths!.AsArray().Select(p => Path.GetFileNameWithoutExtension(p!.GetValue<string>())).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Single throws unless exactly one object carries the camera's name. Height is skipped, as
    /// tiles are laid out in x and z only.
    /// </summary>
    private static (float X, float Z) CameraAt(GameAppRun run, string dump)
    {
        var camera = run.Dump(dump)["objects"]!.AsArray().Single(o => o!["name"]!.GetValue<string>() == Camera)!;
        var p = camera["position"]!.AsArray();
        return (p[0]!.GetValue<float>(), p[2]!.GetValue<float>());
    }

    /// <summary>Tiles whose ground square meets the camera's loading square (x and z), faces included.</summary>
    private static string[] InReach((float X, float Z) at, float slack)
    {
        // Positive slack widens the square and negative slack narrows it: 320 gives a reach of
        // 960, -320 one of 320.
        var reach = LoadingExtent + slack;
        var tiles = new List<string>();
        for (var z = 0; z < 4; z++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Two ranges meet when each starts before the other ends. With the camera at x =
                // 256 and a reach of 640 the range is -384 to 896: tile 1 (512 to 1024) meets it,
                // tile 2 (from 1024) does not.
                var meetsX = at.X - reach <= (x + 1) * TileSize && at.X + reach >= x * TileSize;
                var meetsZ = at.Z - reach <= (z + 1) * TileSize && at.Z + reach >= z * TileSize;
                if (meetsX && meetsZ)
                {
                    tiles.Add($"Terrain_{x}_{z}");
                }
            }
        }

        return [.. tiles.Order(StringComparer.Ordinal)];
    }

    [DisplayFact]
    public void The_tour_runs_without_errors()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.Equal(0, run.Dump("end")["errors"]!.GetValue<int>());
    }

    [DisplayFact]
    public void Tiles_left_behind_take_their_plantings_and_masks_with_them()
    {
        var run = Tour.Value;
        foreach (var dump in (string[])["start", "far-corner"])
        {
            var open = Names(Tiles(run, dump)["openScenes"]);
            var spawns = run.Dump(dump)["sections"]?["spawns"] ?? throw new InvalidDataException($"dump {dump} has no spawns section\n{run.Transcript}");
            // a tile that came up last may still wait for its turn; none that closed is still counted
            var planted = spawns["planted"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();
            Assert.NotEmpty(planted);
            // The first argument is the allowed superset, so planted tiles must all be open, while
            // an open tile may still be unplanted.
            Assert.Subset(open.ToHashSet(), planted.ToHashSet());
            var masks = spawns["masks"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();
            Assert.NotEmpty(masks);
            // Mask keys start with their tile's name and an underscore, so a key without an open
            // tile in front belongs to one that was closed.
            Assert.All(masks, key => Assert.Contains(open, tile => key.StartsWith(tile + "_", StringComparison.Ordinal)));
        }
    }

    [DisplayFact]
    public void At_both_corners_the_camera_holds_the_four_tiles_around_it_and_exactly_those_are_open()
    {
        var run = Tour.Value;
        string[] start = ["Terrain_0_0", "Terrain_0_1", "Terrain_1_0", "Terrain_1_1"];
        string[] far = ["Terrain_2_2", "Terrain_2_3", "Terrain_3_2", "Terrain_3_3"];

        var atStart = Tiles(run, "start");
        // Three separate sources have to agree: the requesters in the books, the scenes really
        // open, and the reach computed from the camera's position.
        Assert.Equal(start, HeldByCamera(atStart));
        Assert.Equal(start, Names(atStart["openScenes"]));
        Assert.Equal(start, InReach(CameraAt(run, "start"), 0f));

        var atFar = Tiles(run, "far-corner");
        Assert.Equal(far, HeldByCamera(atFar));
        Assert.Equal(far, Names(atFar["openScenes"]));
        Assert.Equal(far, InReach(CameraAt(run, "far-corner"), 0f));
    }

    [DisplayFact]
    public void In_flight_the_tiles_under_and_near_the_camera_are_held_and_far_ones_are_let_go()
    {
        var run = Tour.Value;
        foreach (var dump in new[] { "flight-1", "flight-2" })
        {
            var tiles = Tiles(run, dump);
            var at = CameraAt(run, dump);
            var held = HeldByCamera(tiles);
            // The cast drops the fraction: x = 700 gives 700 / 512 = 1.37, so tile 1.
            var under = $"Terrain_{(int)(at.X / TileSize)}_{(int)(at.Z / TileSize)}";
            Assert.Contains(under, held);
            Assert.Contains(under, Names(tiles["openScenes"]));
            // the books lag the flight by at most a tile's delay (a second at most, 300 units at full speed)
            Assert.Subset(InReach(at, 320f).ToHashSet(), held.ToHashSet());
            // The lower bound of the same check: tiles within 320 units must already be held,
            // while those between 320 and 960 may go either way.
            Assert.Superset(InReach(at, -320f).ToHashSet(), held.ToHashSet());
        }

        // the flight crossed the world: every tile on the diagonal was opened on the way
        var opened = Names(Tiles(run, "end")["everOpened"]);
        Assert.Subset(opened.ToHashSet(), new HashSet<string> { "Terrain_0_0", "Terrain_1_1", "Terrain_2_2", "Terrain_3_3" });
        // The diagonal alone is only four tiles; the neighbours loaded along the way must bring
        // the count to at least 12 of the grid's 16.
        Assert.True(opened.Length >= 12, $"only {opened.Length} tiles opened: {string.Join(", ", opened)}");
    }

    [DisplayFact]
    public void The_world_map_replaces_the_local_tiles_and_m_brings_them_back()
    {
        var run = Tour.Value;
        var map = Tiles(run, "world-map");
        Assert.True(map["showWorldMap"]!.GetValue<bool>());
        Assert.False(map["showLocalTerrain"]!.GetValue<bool>());
        Assert.True(map["worldMapActive"]!.GetValue<bool>());
        // Hiding the terrain is not enough: the tile scenes must be closed and the camera's
        // requests gone too.
        Assert.Empty(map["openScenes"]!.AsArray());
        Assert.Empty(HeldByCamera(map));

        var end = Tiles(run, "end");
        Assert.False(end["showWorldMap"]!.GetValue<bool>());
        Assert.False(end["worldMapActive"]!.GetValue<bool>());
        string[] far = ["Terrain_2_2", "Terrain_2_3", "Terrain_3_2", "Terrain_3_3"];
        // The same four tiles as at the far corner, since the map must give back the place it was
        // opened from.
        Assert.Equal(far, HeldByCamera(end));
        Assert.Equal(far, Names(end["openScenes"]));
    }

    [DisplayFact]
    public void The_screenshots_show_terrain_and_the_world_map_looks_different_from_the_tiles()
    {
        var run = Tour.Value;
        foreach (var name in new[] { "start", "start-overlay", "flight-1", "flight-2", "far-corner", "world-map", "local-again", "far-corner-overlay" })
        {
            PngChecks.AssertNotFlat(run.Screenshot(name));
        }

        var tiles = RgbaImage.Load(run.Screenshot("far-corner"));
        var map = RgbaImage.Load(run.Screenshot("world-map"));
        var again = RgbaImage.Load(run.Screenshot("local-again"));
        Assert.True(DifferentShare(tiles, map) > 0.05, $"the world map differs from the tiles in only {DifferentShare(tiles, map):P1} of the pixels");
        // A small share may differ, so the two shots of the same view need not match pixel for
        // pixel.
        Assert.True(DifferentShare(tiles, again) < 0.02, $"back on the local terrain, {DifferentShare(tiles, again):P1} of the pixels differ from before the world map");
    }

    /// <summary>The share of pixels whose colour differs by more than 24 in some channel.</summary>
    private static double DifferentShare(RgbaImage a, RgbaImage b)
    {
        // Both images are indexed with a's bounds, so equal sizes are a precondition.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var different = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // A difference of exactly 24 still counts as equal, and alpha is not compared.
                if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24)
                {
                    different++;
                }
            }
        }

        // The cast keeps this from being an integer division, which would give 0 for anything
        // short of all pixels.
        return different / (double)(a.Width * a.Height);
    }
}
