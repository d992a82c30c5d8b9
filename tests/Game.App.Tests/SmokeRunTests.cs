/*
 * Runs the built game through GameAppRunner and judges it by what it leaves behind: exit code,
 * console output, screenshot, state dump and log file. The exit codes form a contract: 0 for a
 * clean scripted run, 1 when the run logged an error, 2 when no window can be had. The first two
 * tests play smoke.script and need a display; the last two change the display variables to take it
 * away.
 */
namespace Openfield.Game.App.Tests;

/// <summary>The game as a person meets it: the built executable plays a script in a window.</summary>
public sealed class SmokeRunTests
{
    [DisplayFact]
    public void The_smoke_script_starts_the_game_draws_a_scene_and_dumps_its_state()
    {
        var run = GameAppRunner.RunScript(GameAppRunner.ContentScript("smoke.script"));

        // Assert.True is used instead of Assert.Equal so that a failure prints the run's
        // transcript.
        Assert.True(run.ExitCode == 0, run.Transcript);
        var image = PngChecks.AssertNotFlat(run.Screenshot("smoke"));
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var dump = run.Dump("smoke");
        Assert.True(dump["frame"]!.GetValue<int>() >= 60, "a one-second wait at 60 frames a second should pass 60 frames");
        Assert.NotEmpty(dump["scenes"]!.AsArray());
        var objects = dump["objects"]!.AsArray();
        Assert.Contains(objects, o => o!["components"]!.AsArray().Any(c => c!.GetValue<string>() == "Camera"));
        Assert.Contains(dump["log"]!.AsArray(), l => l!["message"]!.GetValue<string>().StartsWith("Openfield", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(run.DataFolder, "openfield.log")), "the run should log to openfield.log in its data folder");
    }

    [DisplayFact]
    public void A_scripted_run_that_logs_an_error_exits_with_1_and_still_writes_its_dumps()
    {
        // The script is the same as in the smoke test and only the scene differs, so exit code 1
        // comes from the failed load. Finding the dump shows that the script plays on after the
        // error instead of stopping there.
        var run = GameAppRunner.RunScript(GameAppRunner.ContentScript("smoke.script"), ["--scene", "scenes/NoSuchScene.json"]);

        Assert.True(run.ExitCode == 1, run.Transcript);
        var dump = run.Dump("smoke");
        Assert.True(dump["errors"]!.GetValue<int>() > 0);
        Assert.Contains(dump["log"]!.AsArray(), l => l!["level"]!.GetValue<string>() == "error" && l["message"]!.GetValue<string>().Contains("scenes/NoSuchScene.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_2()
    {
        // With neither variable set there is no X11 or Wayland server for the game to connect to.
        var (exit, output, error) = GameAppRunner.Run([], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, exit);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("needs a display", lines[0], StringComparison.Ordinal);
        Assert.Contains("xvfb-run", lines[0], StringComparison.Ordinal);
        // Both streams are searched, so a stack trace fails the test wherever it is printed.
        Assert.DoesNotContain("Exception", error + output, StringComparison.Ordinal);
    }

    [Fact]
    public void When_the_window_cannot_be_made_the_game_says_so_in_one_line_and_exits_with_2()
    {
        // DISPLAY is set this time, so a check that the variable exists is not enough; the failure
        // to open the window itself has to end in the same short message and exit code.
        var (exit, output, error) = GameAppRunner.Run([], new Dictionary<string, string?> { ["DISPLAY"] = ":4093", ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(2, exit);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("xvfb-run", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", error + output, StringComparison.Ordinal);
    }
}
