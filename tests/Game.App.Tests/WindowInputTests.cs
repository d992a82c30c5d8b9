/*
 * Starts the built game on a fresh data folder, presses F12 until a screenshot file appears, then
 * asks the window to close and checks the exit code, the files and the printed lines. The order
 * matters: a picture must exist before the close request, and the output is complete only once the
 * game has exited.
 */
namespace Openfield.Game.App.Tests;

/// <summary>The played game (no script) with real key presses and the close button, through the X server.</summary>
public sealed class WindowInputTests
{
    /// <summary>
    /// The X11 keysym of the F12 key.
    /// </summary>
    private const ulong F12 = 0xFFC9;

    [DisplayFact]
    public void F12_writes_one_screenshot_into_the_data_folder_and_closing_the_window_ends_the_game()
    {
        var data = Path.Combine(Path.GetTempPath(), "openfield-f12-" + Guid.NewGuid().ToString("N")[..12]);
        var shots = Path.Combine(data, "screenshots");
        using var game = GameAppRunner.Start(["--data", data]);
        using var window = X11Window.WaitFor("Openfield", game.ProcessId, TimeSpan.FromSeconds(60), () => !game.HasExited)
            ?? throw new Xunit.Sdk.XunitException($"no window titled Openfield appeared\n{game.Output}\n{game.Error}");

        // the game may still be loading its world: press again until a picture comes
        for (var attempt = 0; attempt < 60 && !Directory.EnumerateFiles(shots, "openfield-*.png").Any(); attempt++)
        {
            window.Press(F12);
        }

        window.RequestClose();
        var (exit, output, error) = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(exit == 0, $"exit code {exit}\n{output}\n{error}");
        var files = Directory.GetFiles(shots).Select(Path.GetFileName).ToArray();
        Assert.NotEmpty(files);
        // Repeated presses may leave several files, so each name is checked: groups of eight, six
        // and three digits.
        Assert.All(files, f => Assert.Matches(@"^openfield-\d{8}-\d{6}-\d{3}\.png$", f));
        PngChecks.AssertNotFlat(Path.Combine(shots, files[0]!));
        Assert.Contains($"Screenshot written to {Path.Combine(shots, files[0]!)}", output, StringComparison.Ordinal);
        Assert.Contains("Window closed", output, StringComparison.Ordinal);
    }
}
