/*
 * Checks the error banner through the log that feeds it and the overlay it draws on. Each test
 * attaches a banner to a runtime, logs messages and steps, since the assertions look at what a
 * frame has shown. Fixed frame times turn seconds into a known number of steps.
 */
using Openfield.App;
using Openfield.Engine;

namespace Openfield.Game.App.Tests;

public sealed class ErrorBannerTests
{
    private static List<string> Texts(Runtime runtime) => [.. runtime.Services.Get<ScreenOverlay>().Items.Where(i => i.Text is not null).Select(i => i.Text!)];

    [Fact]
    public void Errors_show_on_screen_by_their_first_line_and_go_after_a_while()
    {
        using var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 0.25f });
        var banner = ErrorBanner.Attach(runtime);
        runtime.Step();
        Assert.Empty(Texts(runtime));

        runtime.Log.Warning("only a warning");
        runtime.Log.Error("scenes/World.json: objects[1].components[0].type: unknown component type X\n   at Somewhere()");
        runtime.Step();

        var texts = Texts(runtime);
        Assert.Contains("scenes/World.json: objects[1].components[0].type: unknown component type X", texts);
        Assert.DoesNotContain(texts, t => t.Contains("Somewhere", StringComparison.Ordinal) || t.Contains("warning", StringComparison.Ordinal));
        // The first text is the headline with the count, which stays at one because the warning is
        // not counted.
        Assert.StartsWith("1 error(s)", texts[0], StringComparison.Ordinal);

        // 0.25 s a frame: gone once the error is older than the showing time
        runtime.StepFrames((int)(ErrorBanner.ShowSeconds / 0.25f) + 2);
        Assert.Empty(Texts(runtime));
        Assert.Empty(banner.Showing);
    }

    [Fact]
    public void Only_the_latest_errors_are_kept()
    {
        using var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 0.02f });
        var banner = ErrorBanner.Attach(runtime);
        for (var i = 0; i < ErrorBanner.MaxLines + 3; i++)
        {
            runtime.Log.Error($"error {i}");
        }

        runtime.Step();
        // Three errors more than fit are logged, so numbers 0, 1 and 2 drop out and the rest stay
        // oldest first. With room for 4, errors 3 to 6 would show.
        Assert.Equal(Enumerable.Range(3, ErrorBanner.MaxLines).Select(i => $"error {i}"), banner.Showing);
    }
}
