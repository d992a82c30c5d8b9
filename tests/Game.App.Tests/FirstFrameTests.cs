using System.Globalization;

namespace Openfield.Game.App.Tests;

/// <summary>The first-frame marker the start-up bench times: the game started into the World reports the frame its nearest tiles show and quits.</summary>
public sealed class FirstFrameTests
{
    [DisplayFact]
    public void Started_into_the_world_the_game_names_the_frame_its_four_nearest_tiles_show_and_quits()
    {
        var data = Path.Combine(Path.GetTempPath(), "openfield-first-frame-" + Guid.NewGuid().ToString("N")[..12]);

        var (exit, output, error) = GameAppRunner.Run(["--scene", "scenes/World.json", "--first-frame", "--startup-trace", "--data", data]);

        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        var line = output.Split('\n').Single(l => l.StartsWith("first-tiles-frame ", StringComparison.Ordinal));
        var fields = line.Split(' ').Skip(1).Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1]);
        Assert.True(double.Parse(fields["ms"], CultureInfo.InvariantCulture) > 0, line);
        Assert.True(int.Parse(fields["frames"], CultureInfo.InvariantCulture) >= 1, line);
        var tiles = fields["tiles"].Trim().Split(';');
        Assert.Equal(4, tiles.Distinct().Count());
        Assert.All(tiles, t => Assert.StartsWith("scenes/Tiles/Terrain_", t, StringComparison.Ordinal));
        // the trace names the steps of the start in order: the window's thread's, and between the session and the game's start those of the boot beside the window
        var marks = error.Split('\n').Where(l => l.StartsWith("startup ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToList();
        string[] beside = ["services-installed", "first-scene-loaded"];
        Assert.Equal(["main", "session-created", "window-opening", "window-made", "window-open", "game-started", "first-frame-stepped", "first-frame-drawn", "first-tiles-frame-drawn"], marks.Except(beside));
        Assert.Equal(beside, marks.Intersect(beside));
        Assert.InRange(marks.IndexOf(beside[0]), marks.IndexOf("session-created") + 1, marks.IndexOf(beside[1]) - 1);
        Assert.InRange(marks.IndexOf(beside[1]), marks.IndexOf(beside[0]) + 1, marks.IndexOf("game-started") - 1);
    }
}
