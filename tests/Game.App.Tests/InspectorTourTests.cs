/*
 * Plays one scripted run of the built game and checks the inspector from what that run left
 * behind. The run sits in a shared Lazy: the first test to read it starts the game, and later ones
 * reuse the result without changing it, so their order does not matter. The helpers dig through a
 * named dump's JSON to the inspector section, its rows and lines, or the crate's state machine,
 * and the tests compare these with expected text. The screenshot test counts pixels in fixed
 * rectangles instead, so it depends on where the panels and the crate are drawn.
 */
using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// The inspector as a designer meets it: the built game plays content/scripts/inspector-tour.script
/// (F4, a click on the crate, its colour typed in, a height refused, a help text, the crate's
/// machine after a click with the inspector closed) and the test reads the dumps' "inspector" and
/// "machines" sections and the screenshots.
/// </summary>
public sealed class InspectorTourTests
{
    /// <summary>
    /// Lazy runs the factory once even if tests race for it, and it keeps an exception too: if the
    /// run times out, each test that reads Value gets that same failure instead of playing the
    /// script again.
    /// </summary>
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("inspector-tour.script"), ["--scene", "scenes/World.json"]));

    /// <summary>
    /// A missing "sections", a missing "inspector" and a value that is not an object all end up as
    /// null, so they share one message with the transcript. A dump name the run never wrote fails
    /// earlier, in Dump.
    /// </summary>
    private static JsonObject Inspector(GameAppRun run, string dump) =>
        run.Dump(dump)["sections"]?["inspector"] as JsonObject ?? throw new InvalidDataException($"dump {dump} has no inspector section\n{run.Transcript}");

    /// <summary>
    /// The title has to match exactly and the first match wins. The throw sits inside the
    /// parentheses, so a missing section is reported by name before "rows" is read from it.
    /// </summary>
    private static string[] Rows(GameAppRun run, string dump, string section) =>
        [.. (Inspector(run, dump)["sections"]!.AsArray().FirstOrDefault(s => s!["title"]!.GetValue<string>() == section)
            ?? throw new InvalidDataException($"dump {dump} shows no section {section}"))["rows"]!.AsArray().Select(r => r!.GetValue<string>())];

    private static string[] Lines(GameAppRun run, string dump, string section) =>
        [.. Inspector(run, dump)["sections"]!.AsArray().First(s => s!["title"]!.GetValue<string>() == section)!["lines"]!.AsArray().Select(r => r!.GetValue<string>())];

    /// <summary>
    /// Single fails the test when no machine, or more than one, is called "Crate logic", so an
    /// assertion cannot quietly read the wrong one.
    /// </summary>
    private static JsonObject CrateMachine(GameAppRun run, string dump) =>
        (run.Dump(dump)["sections"]!["machines"] as JsonArray)!.Single(m => m!["Machine"]!.GetValue<string>() == "Crate logic")!.AsObject();

    private static string[] Strings(JsonNode? node) => [.. node!.AsArray().Select(n => n!.GetValue<string>())];

    [DisplayFact]
    public void F4_opens_it_and_a_click_on_the_crate_selects_it_without_reaching_the_crate()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.True(Inspector(run, "inspector-open")["open"]!.GetValue<bool>());
        Assert.Null(Inspector(run, "inspector-open")["selected"]);
        var hierarchy = Strings(Inspector(run, "inspector-open")["hierarchy"]);
        Assert.Contains("scenes/Props.json", hierarchy);
        // Entries are matched whole, indent included: Crate has to stand four spaces in and World
        // Map_ two. The check for Inspector trims first, so it covers every depth.
        Assert.Contains("    Crate", hierarchy);
        Assert.Contains("  World Map_ (inactive)", hierarchy);
        Assert.DoesNotContain(hierarchy, h => h.Trim() == "Inspector");

        Assert.Equal("Props/Crate", Inspector(run, "crate-selected")["selected"]!.GetValue<string>());
        // Had the selecting click reached the crate, Buzz would follow Waiting here, as it does in
        // the "machine" dump after a click with the inspector closed.
        Assert.Equal(["Waiting"], Strings(CrateMachine(run, "crate-selected")["StatesEntered"]));
        Assert.Contains("state = Waiting", Rows(run, "crate-selected", "Machine 'Crate logic'"));
        Assert.Contains("heightAboveGround = 8 m", Rows(run, "crate-selected", "PropGroundSnap"));
    }

    [DisplayFact]
    public void A_typed_colour_is_applied_at_once_and_a_height_past_its_slider_is_refused()
    {
        var run = Tour.Value;
        Assert.Contains("color = 0.2, 0.6, 0.9, 1", Rows(run, "colour-changed", "MeshRenderer"));
        Assert.Equal(["Props/Crate: MeshRenderer.color = 0.2, 0.6, 0.9, 1"], Strings(Inspector(run, "colour-changed")["edits"]));

        var refused = Inspector(run, "height-refused");
        Assert.Equal("heightAboveGround: 150 is outside 0 to 100", refused["message"]!.GetValue<string>());
        Assert.True(refused["messageIsError"]!.GetValue<bool>());
        Assert.Contains("heightAboveGround = 8 m", Rows(run, "height-refused", "PropGroundSnap"));

        // Esc left the field and did not take the game back to the menu
        var scenes = run.Dump("tooltip")["scenes"]!.AsArray().Select(s => s!["path"]!.GetValue<string>());
        Assert.Contains("scenes/World.json", scenes);
    }

    [DisplayFact]
    public void The_crate_machine_shows_the_events_and_transitions_of_the_click_made_with_the_inspector_closed()
    {
        var run = Tour.Value;
        Assert.Equal(["Waiting", "Buzz", "No vibrator"], Strings(CrateMachine(run, "machine")["StatesEntered"]));
        Assert.Contains("state = No vibrator", Rows(run, "machine", "Machine 'Crate logic'"));
        var lines = Lines(run, "machine", "Machine 'Crate logic'");
        // Only the end of the line is compared, because it starts with an age in seconds that can
        // differ from run to run.
        Assert.Contains(lines, l => l.EndsWith(" s ago: event touched: Waiting -> Buzz", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" s ago: event noVibrator: Buzz -> No vibrator", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void The_screenshots_show_the_panels_the_crate_turned_blue_and_the_help_text()
    {
        var run = Tour.Value;
        var selected = PngChecks.AssertNotFlat(run.Screenshot("crate-selected"));
        var changed = PngChecks.AssertNotFlat(run.Screenshot("colour-changed"));
        var tooltip = PngChecks.AssertNotFlat(run.Screenshot("tooltip"));

        // the crate's face below its centre: brown before, blue after
        var before = selected[683, 610];
        var after = changed[683, 610];
        // Both samples come from the same pixel, so only the colour may change between the two
        // shots. The margins ask for a clear lead of one channel, not an exact shade, which leaves
        // room for lighting.
        Assert.True(before.R > before.B + 30, $"the crate should be brown before the edit, is {before}");
        Assert.True(after.B > after.R + 60, $"the crate should be blue after the edit, is {after}");

        // the panels are dark on both sides; the help text's box is dark yellow left of the right panel
        Assert.True(Share(changed, (10, 300, 290, 700), p => p.R < 60 && p.G < 60 && p.B < 70) > 0.6, "the hierarchy panel is not drawn");
        Assert.True(Share(changed, (830, 300, 1270, 700), p => p.R < 60 && p.G < 60 && p.B < 70) > 0.6, "the inspector panel is not drawn");
        // The box is 300 by 18 pixels, 5400 in all, so the help text needs more than 1620 matching
        // pixels here and fewer than 270 in the earlier shot of the same box.
        Assert.True(Share(tooltip, (500, 497, 800, 515), p => p.R < 70 && p.G < 70 && p.B < 40 && p.R > p.B) > 0.3, "no help text beside the height");
        Assert.True(Share(changed, (500, 497, 800, 515), p => p.R < 70 && p.G < 70 && p.B < 40 && p.R > p.B) < 0.05, "a help text shows before the pointer rests on a field");
    }

    private static double Share(RgbaImage image, (int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var hits = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                if (test(image[x, y]))
                {
                    hits++;
                }
            }
        }

        // X1 and Y1 are exclusive, so the box holds (X1 - X0) * (Y1 - Y0) pixels. The cast keeps
        // the division from being cut to 0 or 1.
        return hits / (double)((box.X1 - box.X0) * (box.Y1 - box.Y0));
    }
}
