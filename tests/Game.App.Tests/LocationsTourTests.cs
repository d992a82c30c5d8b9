using System.Numerics;
using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// Bookmarks and the effects that travel with the player as a player meets them: the built game
/// plays content/scripts/locations-tour.script (Shift+B where the player starts, a walk east,
/// Shift+Left back); the test reads the player, the water plane and the motes from the dumps,
/// the bookmark file from the data folder, and looks at the water in the screenshots.
/// </summary>
public sealed class LocationsTourTests
{
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("locations-tour.script"), ["--scene", "scenes/World.json"]));

    private static Vector3 At(GameAppRun run, string dump, string name)
    {
        var obj = run.Dump(dump)["objects"]!.AsArray().SingleOrDefault(o => o!["name"]!.GetValue<string>() == name)
            ?? throw new InvalidDataException($"dump {dump} has no {name}\n{run.Transcript}");
        var a = obj["position"]!.AsArray();
        return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
    }

    private static string[] Log(GameAppRun run, string dump) =>
        [.. run.Dump(dump)["log"]!.AsArray().Select(l => l!["message"]!.GetValue<string>())];

    // the water's colour, lit or in shade, and not the sky's or the fog's lighter blues
    private static double WaterShare(string path)
    {
        var image = RgbaImage.Load(path);
        var water = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r < 90 && g < 140 && b > r + 50)
                {
                    water++;
                }
            }
        }

        return water / (double)(image.Width * image.Height);
    }

    [DisplayFact]
    public void The_tour_runs_without_errors()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.Equal(0, run.Dump("restored")["errors"]!.GetValue<int>());
    }

    [DisplayFact]
    public void The_water_and_the_motes_keep_up_with_the_walking_player()
    {
        var run = Tour.Value;
        foreach (var dump in new[] { "start", "walking", "walked", "restored" })
        {
            var player = At(run, dump, "Player");
            var water = At(run, dump, "Water Plane");

            // over the player, 30 below: lifted 10, set 40 down
            Assert.True(MathF.Abs(water.X - player.X) < 1e-3f && MathF.Abs(water.Z - player.Z) < 1e-3f, $"{dump}: water at {water}, player at {player}");
            Assert.Equal(player.Y - 30f, water.Y, 2);
            Assert.True(Vector3.Distance(player, At(run, dump, "Player Motes")) < 1e-3f, dump);
        }

        Assert.True(Vector2.Distance(Flat(At(run, "start", "Player")), Flat(At(run, "walked", "Player"))) > 20f, "the player did not walk away");
        Assert.True(Vector2.Distance(Flat(At(run, "start", "Water Plane")), Flat(At(run, "walked", "Water Plane"))) > 20f, "the water stayed behind");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [DisplayFact]
    public void Shift_b_bookmarks_the_start_and_shift_left_brings_the_player_and_camera_back()
    {
        var run = Tour.Value;
        var start = At(run, "bookmarked", "Player");
        var camera = At(run, "bookmarked", "Main Camera");
        var name = Log(run, "bookmarked").Single(m => m.StartsWith("New Bookmark: ", StringComparison.Ordinal))["New Bookmark: ".Length..];
        Assert.StartsWith("Bookmark  Position(", name, StringComparison.Ordinal);

        Assert.True(Vector3.Distance(start, At(run, "restored", "Player")) < 0.01f, $"player at {At(run, "restored", "Player")}, bookmarked at {start}");
        Assert.True(Vector3.Distance(camera, At(run, "restored", "Main Camera")) < 0.5f, "the follow camera is back behind the player");

        // kept for the next run in the data folder's bookmark file
        var saved = File.ReadAllText(Path.Combine(run.DataFolder, "Locations.kest"));
        Assert.Contains(name, saved, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void The_screenshots_show_the_water_beside_the_player()
    {
        var run = Tour.Value;
        foreach (var shot in new[] { "start", "walked", "restored" })
        {
            var path = run.Screenshot(shot);
            PngChecks.AssertNotFlat(path);
            Assert.True(WaterShare(path) > 0.01, $"{shot}: water covers {WaterShare(path):P1} of the picture");
        }
    }
}
