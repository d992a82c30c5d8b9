/*
 * Plays one scripted run of the built game and checks the minimap it leaves behind. The run is
 * started by the first test that asks for it, and the tests share its dumps and screenshots
 * without changing them, so they may run in any order. Two tests read the map camera's JSON
 * through Map, and the third counts pixels inside MapRect.
 */
using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// The minimap as a player meets it: the built game plays content/scripts/minimap-tour.script
/// (zoom in, past the closest view, out to the widest, walk) and the test reads the dumps'
/// "minimap" section and the map's corner of the screenshots.
/// </summary>
public sealed class MinimapTourTests
{
    /// <summary>
    /// Lazy keeps an exception from its factory too, so a launch that throws fails each test here
    /// with the same error instead of starting the game again.
    /// </summary>
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("minimap-tour.script"), ["--scene", "scenes/World.json"]));

    // the map's picture on a 1280 by 720 screen, inside its frame, and its centre where the player is
    private static readonly (int X0, int Y0, int X1, int Y1) MapRect = (28, 68, 224, 264);
    /// <summary>
    /// The centre is the midpoint of MapRect, (28 + 224) / 2 = 126 and (68 + 264) / 2 = 166, so it
    /// has to move with the rectangle.
    /// </summary>
    private const int CentreX = 126;
    private const int CentreY = 166;

    /// <summary>
    /// A missing section or an empty array ends in the exception below with the transcript; two map
    /// cameras make SingleOrDefault throw instead.
    /// </summary>
    private static JsonObject Map(GameAppRun run, string dump) =>
        (run.Dump(dump)["sections"]?["minimap"] as JsonArray)?.SingleOrDefault()?.AsObject()
        ?? throw new InvalidDataException($"dump {dump} has no single map camera in its minimap section\n{run.Transcript}");

    private static float[] Floats(JsonNode? node) => [.. node!.AsArray().Select(n => n!.GetValue<float>())];

    [DisplayFact]
    public void The_zoom_keys_step_the_map_between_its_three_sizes_and_stop_at_the_ends()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);

        // A higher level means a smaller size, hence a closer view: level 3 is 40 and level 1 is
        // 120.
        var sizes = new[] { "map-start", "map-in", "map-out" }.Select(d => (Map(run, d)["Level"]!.GetValue<int>(), Map(run, d)["Size"]!.GetValue<float>())).ToArray();

        Assert.Equal([(2, 80f), (3, 40f), (1, 120f)], sizes);
        Assert.Equal("256x256", Map(run, "map-start")["Texture"]!.GetValue<string>());
    }

    [DisplayFact]
    public void The_map_camera_stands_high_over_the_player_as_it_walks()
    {
        var run = Tour.Value;
        var start = Map(run, "map-start");
        var walked = Map(run, "map-walked");
        var (from, to) = (Floats(start["TargetPosition"]), Floats(walked["TargetPosition"]));
        // Height is left out of the sum, so a change in Y alone doesn't count as walking.
        Assert.True(MathF.Abs(to[0] - from[0]) + MathF.Abs(to[2] - from[2]) > 5f, $"the player should have walked, from {string.Join(", ", from)} to {string.Join(", ", to)}");
        foreach (var map in new[] { start, walked })
        {
            var (camera, player) = (Floats(map["Position"]), Floats(map["TargetPosition"]));
            // The comparison is exact, and 1000 is an absolute height, not an offset from the
            // player's own Y.
            Assert.Equal((player[0], 1000f, player[2]), (camera[0], camera[1], camera[2]));
        }
    }

    [DisplayFact]
    public void The_hud_corner_shows_the_terrain_from_above_with_the_player_dot_in_the_middle_and_zooming_changes_it()
    {
        var run = Tour.Value;
        var zoomedIn = RgbaImage.Load(run.Screenshot("map-in"));
        var zoomedOut = RgbaImage.Load(run.Screenshot("map-out"));

        var grass = 0;
        var changed = 0;
        var total = 0;
        for (var y = MapRect.Y0; y < MapRect.Y1; y++)
        {
            for (var x = MapRect.X0; x < MapRect.X1; x++)
            {
                var p = zoomedOut[x, y];
                grass += p.G > p.R && p.G > p.B + 20 ? 1 : 0;
                var q = zoomedIn[x, y];
                // The three channel differences are added before the test, so 9 + 9 + 9 = 27
                // counts as changed though no channel moved far.
                changed += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24 ? 1 : 0;
                total++;
            }
        }

        // The rectangle's end edges are excluded, giving 196 * 196 = 38416 pixels, of which more
        // than 19208 must be grass.
        Assert.True(grass > total / 2, $"{grass} of {total} map pixels are grass; the terrain should fill the map");
        Assert.True(changed > total / 10, $"only {changed} of {total} map pixels differ between the closest and widest views");
        var dot = zoomedOut[CentreX, CentreY];
        Assert.True(dot.R > 200 && dot.G is > 80 and < 160 && dot.B < 80, $"the player's orange dot should be in the map's middle, found {dot}");
    }
}
