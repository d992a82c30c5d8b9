/*
 * Checks one scripted walk of the built game by reading the dumps and screenshots it leaves
 * behind. The run is held in Tour, so the first test that asks for it starts the game and the rest
 * reuse the result; they only read it and can run in any order. Small helpers turn a dump into
 * positions, view directions, tile names and notices, and InReach works out independently which
 * tiles the player's position calls for. The dump and screenshot names, such as "start", "across"
 * and "slope", are moments of the script, so renaming one there means renaming it here.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// Walking as a player meets it: the built game plays content/scripts/walk-tour.script (a click
/// where no path leads, a walk across the border from tile 0 to tile 1, the camera turned and
/// pulled back, a walk up the slope and back over the border, the feet on it close up); the test
/// reads the player, the marker, the camera and the "tiles" and "characters" sections from the
/// dumps and looks at the screenshots.
/// </summary>
public sealed class WalkTourTests
{
    private const string Player = "Player";
    private const string Marker = "Walk Marker";
    private const string Camera = "Main Camera";
    /// <summary>
    /// Side of a square tile in world units, so the border between the first two columns lies at x
    /// = 512.
    /// </summary>
    private const int TileSize = 512;
    /// <summary>
    /// Distance from the player to each side of the loading square, which is therefore 1024 units
    /// wide.
    /// </summary>
    private const float LoadingExtent = 512f;

    /// <summary>
    /// Lazy runs the factory once even when tests ask at the same time. It also keeps an exception
    /// thrown by the factory, so a run that could not be made fails each test here with the same
    /// error instead of starting the game again.
    /// </summary>
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("walk-tour.script"), ["--scene", "scenes/World.json"]));

    /// <summary>
    /// Gives null when the dump has no object of that name, which the tests use to show that the
    /// marker is gone. Two objects with the same name make SingleOrDefault throw.
    /// </summary>
    private static JsonObject? Find(GameAppRun run, string dump, string name) =>
        run.Dump(dump)["objects"]!.AsArray().SingleOrDefault(o => o!["name"]!.GetValue<string>() == name)?.AsObject();

    private static Vector3 Vector(JsonNode node)
    {
        var a = node.AsArray();
        return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
    }

    /// <summary>
    /// For objects that must be there: a missing one fails with the run's transcript in the message
    /// rather than as a bare null reference.
    /// </summary>
    private static Vector3 At(GameAppRun run, string dump, string name) =>
        Vector((Find(run, dump, name) ?? throw new InvalidDataException($"dump {dump} has no {name}\n{run.Transcript}"))["position"]!);

    /// <summary>Where an object looks, from its Euler angles (pitch, yaw).</summary>
    private static Vector3 Facing(GameAppRun run, string dump, string name)
    {
        // The dump holds degrees, while the functions below take radians.
        var e = Vector(Find(run, dump, name)!["rotation"]!) * (MathF.PI / 180f);
        // Yaw 0 looks along +z and yaw 90 along +x, which the tests call east: pitch 0 and yaw 90
        // give (1, 0, 0). A positive pitch looks down, hence the minus sign on y.
        return new Vector3(MathF.Cos(e.X) * MathF.Sin(e.Y), -MathF.Sin(e.X), MathF.Cos(e.X) * MathF.Cos(e.Y));
    }

    private static JsonObject Tiles(GameAppRun run, string dump) =>
        run.Dump(dump)["sections"]?["tiles"] as JsonObject ?? throw new InvalidDataException($"dump {dump} has no tiles section\n{run.Transcript}");

    /// <summary>
    /// Names of the tiles that list this requester, in ordinal order like those from Open and
    /// InReach, because the tests compare the arrays element by element.
    /// </summary>
    private static string[] HeldBy(JsonObject tiles, string requester) =>
        [.. tiles["tiles"]!.AsArray().Where(t => t!["requesters"]!.AsArray().Any(r => r!.GetValue<string>() == requester)).Select(t => t!["name"]!.GetValue<string>()).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Scene paths are cut down to bare file names so that they compare directly with tile names
    /// such as Terrain_0_1.
    /// </summary>
    private static string[] Open(JsonObject tiles) =>
        [.. tiles["openScenes"]!.AsArray().Select(p => Path.GetFileNameWithoutExtension(p!.GetValue<string>())).Order(StringComparer.Ordinal)];

    /// <summary>
    /// A dump without a save section or notices counts as having none, so the lookup gives an empty
    /// array and the assertion reports what is missing.
    /// </summary>
    private static string[] Notices(GameAppRun run, string dump) =>
        [.. (run.Dump(dump)["sections"]?["save"]?["notices"]?.AsArray() ?? []).Select(n => n!.GetValue<string>())];

    /// <summary>Tiles whose ground square meets the player's loading square, faces included.</summary>
    private static string[] InReach(Vector3 at)
    {
        var tiles = new List<string>();
        for (var z = 0; z < 4; z++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Both comparisons include equality, so a tile that only touches the square
                // counts. At x = 100 the square spans -412 to 612 and meets columns 0 and 1; at x
                // = 600 it spans 88 to 1112 and also meets column 2, which starts at 1024.
                if (at.X - LoadingExtent <= (x + 1) * TileSize && at.X + LoadingExtent >= x * TileSize && at.Z - LoadingExtent <= (z + 1) * TileSize && at.Z + LoadingExtent >= z * TileSize)
                {
                    tiles.Add($"Terrain_{x}_{z}");
                }
            }
        }

        return [.. tiles.Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Distance over the ground, leaving out height because the marker floats above the spot where
    /// the player stops.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [DisplayFact]
    public void The_tour_runs_without_errors()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.Equal(0, run.Dump("slope-side")["errors"]!.GetValue<int>());
    }

    [DisplayFact]
    public void The_player_starts_on_tile_0_0_and_the_streaming_follows_it_not_the_camera()
    {
        var run = Tour.Value;
        var tiles = Tiles(run, "start");
        // On tile 0_0 the loading square ends short of 1024 on both axes, so only the first two
        // columns and rows are reached.
        string[] around = ["Terrain_0_0", "Terrain_0_1", "Terrain_1_0", "Terrain_1_1"];
        Assert.Equal(around, HeldBy(tiles, Player));
        Assert.Equal(around, InReach(At(run, "start", Player)));
        Assert.Equal(around, Open(tiles));
        // The camera is a possible requester by name, so an empty list shows that it holds no tile
        // itself.
        Assert.Empty(HeldBy(tiles, Camera));
    }

    [DisplayFact]
    public void A_click_on_the_boulders_top_finds_no_way_there_and_changes_nothing()
    {
        var run = Tour.Value;
        Assert.Contains("No way there", Notices(run, "no-way"));
        Assert.Null(Find(run, "no-way", Marker));
        // Exact equality, with no tolerance: a refused click must not move the player even
        // slightly.
        Assert.Equal(At(run, "start", Player), At(run, "no-way", Player));
    }

    [DisplayFact]
    public void A_click_ahead_walks_the_player_across_the_tile_border_to_the_marker_and_the_tiles_follow()
    {
        var run = Tour.Value;
        // Taken from the earlier dump, made while the marker still stood; by "across" it has
        // disappeared.
        var marker = At(run, "marker", Marker);
        var arrived = At(run, "across", Player);

        Assert.True(At(run, "start", Player).X < TileSize && arrived.X > TileSize, $"from {At(run, "start", Player)} to {arrived}: the walk should cross x {TileSize}");
        // it stopped at the spot, and the marker stood a unit over it until it went
        Assert.True(Flat(arrived, marker) < 0.6f, $"stopped at {arrived}, the marker at {marker}");
        Assert.InRange(marker.Y - arrived.Y, 0.8f, 1.2f);
        Assert.Null(Find(run, "across", Marker));

        var tiles = Tiles(run, "across");
        // Past x = 512 the far side of the loading square passes 1024, where column 2 begins, so
        // this tile has to be requested now.
        Assert.Contains("Terrain_2_0", HeldBy(tiles, Player));
        Assert.Equal(InReach(arrived), HeldBy(tiles, Player));
        Assert.Equal(InReach(arrived), Open(tiles));
    }

    [DisplayFact]
    public void The_camera_turns_round_the_player_with_the_right_button_and_pulls_back_with_the_wheel()
    {
        var run = Tour.Value;
        // The point the camera circles lies 1.5 units above the player's position, and the
        // directions and distances below are measured to it.
        var aim = At(run, "across", Player) + new Vector3(0f, 1.5f, 0f);

        // behind the player looking east, then round to the east side looking west
        Assert.True(Vector3.Distance(Facing(run, "across", Camera), Vector3.Normalize(aim - At(run, "across", Camera))) < 0.01f);
        Assert.True(Facing(run, "across", Camera).X > 0.9f);
        Assert.True(Facing(run, "orbit", Camera).X < -0.85f);
        Assert.True(At(run, "orbit", Camera).X > aim.X);
        Assert.True(Vector3.Distance(Facing(run, "orbit", Camera), Vector3.Normalize(aim - At(run, "orbit", Camera))) < 0.01f);

        // Compared to one decimal. The distance stays 7 through the orbit, so turning alone must
        // not zoom, and only the wheel takes it to 12.
        Assert.Equal(7f, Vector3.Distance(aim, At(run, "across", Camera)), 1);
        Assert.Equal(7f, Vector3.Distance(aim, At(run, "orbit", Camera)), 1);
        Assert.Equal(12f, Vector3.Distance(aim, At(run, "zoom", Camera)), 1);
    }

    [DisplayFact]
    public void Up_the_slope_the_player_climbs_back_over_the_border_and_the_tiles_beyond_go()
    {
        var run = Tour.Value;
        var from = At(run, "across", Player);
        var midway = At(run, "slope-walk", Player);
        var top = At(run, "slope", Player);

        Assert.True(top.X < TileSize, $"the player stands at {top}");
        // The walk back goes west, so x has to fall from dump to dump while the height rises.
        Assert.True(midway.X < from.X && top.X < midway.X);
        Assert.True(midway.Y > from.Y && top.Y > midway.Y + 1f, $"heights {from.Y}, {midway.Y}, {top.Y}: it should climb");
        Assert.True(top.Y - from.Y > 4f);
        Assert.True(Flat(top, At(run, "uphill", Marker)) < 0.6f);

        var tiles = Tiles(run, "slope");
        Assert.Equal(InReach(top), HeldBy(tiles, Player));
        // With the player west of x = 512 the square ends before 1024 again, so the tile gained on
        // the way out must have been released.
        Assert.DoesNotContain("Terrain_2_0", HeldBy(tiles, Player));
        Assert.Equal(InReach(top), Open(tiles));
    }

    [DisplayFact]
    public void The_screenshots_show_the_notice_the_marker_and_the_player_on_the_hillside()
    {
        var run = Tour.Value;
        // AssertNotFlat returns the decoded image, so each picture is checked for content first
        // and then reused for the pixel counts.
        var start = PngChecks.AssertNotFlat(run.Screenshot("start"));
        var noWay = PngChecks.AssertNotFlat(run.Screenshot("no-way"));
        var marker = PngChecks.AssertNotFlat(run.Screenshot("marker"));
        var across = PngChecks.AssertNotFlat(run.Screenshot("across"));
        var side = PngChecks.AssertNotFlat(run.Screenshot("slope-side"));

        // the notice's dark panel over the sky at the top middle
        Assert.True(Count(start, (480, 60, 800, 110), Dark) < 20);
        // The box holds 160 x 38 = 6080 pixels, so about a third must be dark, which leaves room
        // for the panel's lettering and edges.
        Assert.True(Count(noWay, (560, 66, 720, 104), Dark) > 2000, "no notice panel after the click that found no way");

        // the orange marker shows while the player walks to it, and not before or after
        Assert.True(Count(marker, (0, 0, marker.Width, marker.Height), Orange) > 40, $"only {Count(marker, (0, 0, marker.Width, marker.Height), Orange)} marker pixels");
        // A handful of stray orange pixels is tolerated, well below the 40 that the marker has to
        // exceed.
        Assert.True(Count(start, (0, 0, start.Width, start.Height), Orange) < 5);
        Assert.True(Count(across, (0, 0, across.Width, across.Height), Orange) < 5);

        // the person's blue shirt, lit and in shade, in the middle of the view on the hillside
        Assert.True(Count(side, (560, 300, 720, 460), Body) > 1000, $"only {Count(side, (560, 300, 720, 460), Body)} body pixels in the middle");
    }

    [DisplayFact]
    public void On_the_hillside_the_players_soles_rest_on_the_slope_and_so_do_the_two_others()
    {
        var run = Tour.Value;
        // Confirms that the player really is uphill; on flat ground the sole checks below would
        // prove much less.
        Assert.True(At(run, "slope", Player).Y - At(run, "across", Player).Y > 4f, "the player should stand up the slope");
        foreach (var who in new[] { Player, "Watcher", "Reacher" })
        {
            // The dump is taken with everyone standing still, hence the Idle check before the
            // soles are held to within 0.03 of zero.
            var person = CharacterDumps.Person(run, "slope-side", who);
            Assert.Equal("Idle", person["state"]!.GetValue<string>());
            Assert.InRange(person["leftSole"]!.GetValue<float>(), -0.03f, 0.03f);
            Assert.InRange(person["rightSole"]!.GetValue<float>(), -0.03f, 0.03f);
        }
    }

    [DisplayFact]
    public void The_watcher_looks_at_one_of_its_targets()
    {
        var run = Tour.Value;
        Assert.Contains(CharacterDumps.Person(run, "slope-side", "Watcher")["follows"]!.GetValue<string>(), CharacterDumps.WatcherTargets);
    }

    private static bool Dark((byte R, byte G, byte B) p) => p.R < 80 && p.G < 80 && p.B < 90;

    /// <summary>
    /// The green band separates orange from red below and yellow above: (230, 140, 40) passes,
    /// (230, 210, 40) does not.
    /// </summary>
    private static bool Orange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 90 and < 190 && p.B < 90;

    /// <summary>
    /// Asks for blue to lead red and green by a margin rather than for brightness, so shaded cloth
    /// such as (20, 30, 70) passes while a greyish (70, 80, 90) fails.
    /// </summary>
    private static bool Body((byte R, byte G, byte B) p) => p.R < 80 && p.B > 60 && p.B > p.R + 35 && p.B > p.G + 15;

    /// <summary>
    /// Counts the pixels in the box that pass the test. X1 and Y1 are exclusive and are cut to the
    /// image's size, so a smaller picture gives a lower count instead of a read past its edge.
    /// </summary>
    private static int Count(RgbaImage image, (int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        for (var y = box.Y0; y < Math.Min(box.Y1, image.Height); y++)
        {
            for (var x = box.X0; x < Math.Min(box.X1, image.Width); x++)
            {
                var p = image[x, y];
                if (test((p.R, p.G, p.B)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
