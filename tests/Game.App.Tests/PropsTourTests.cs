/*
 * Plays one scripted run of the built game and checks the crate, the crystal, the signpost and the
 * shaking camera from what it leaves behind. The tests share that run, started by whichever asks
 * first, and just read it. State machines are looked up by name through Machine and scene objects
 * by path through Object, with Position and Vector turning JSON into vectors. The last test
 * measures pixel shares in the screenshots, following the script from before the click until the
 * notice has gone.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// The props beside the world as a player meets them: the built game plays
/// content/scripts/props-tour.script (look, click the crate, let the camera shake, fly to the
/// side) and the test reads the dumps' "machines" section and objects, and the screenshots.
/// </summary>
public sealed class PropsTourTests
{
    /// <summary>
    /// Objects are looked up by path; the camera has no parent in its path, while the props sit
    /// under "Props/".
    /// </summary>
    private const string Camera = "Main Camera";
    private const string Notice = "No vibrator on this device";

    /// <summary>
    /// Holds the one run for the whole class. A factory that throws is not tried again, so each
    /// test then reports the same exception.
    /// </summary>
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("props-tour.script"), ["--scene", "scenes/World.json"]));

    // the notice's band at the top of the screen, where the start view shows only sky
    private static readonly (int X0, int Y0, int X1, int Y1) NoticeBand = (480, 60, 800, 110);

    /// <summary>
    /// The path must match exactly. No match gives the exception with the transcript, and a
    /// duplicate path makes SingleOrDefault throw.
    /// </summary>
    private static JsonObject Object(GameAppRun run, string dump, string path) =>
        run.Dump(dump)["objects"]!.AsArray().SingleOrDefault(o => o!["path"]!.GetValue<string>() == path)?.AsObject()
        ?? throw new InvalidDataException($"dump {dump} has no object {path}; is scenes/Props.json loaded beside the World scene?\n{run.Transcript}");

    private static Vector3 Position(GameAppRun run, string dump, string path) => Vector(Object(run, dump, path)["position"]!);

    /// <summary>
    /// Reads x, y and z in that order. It serves for positions and also for rotations, which are
    /// angles in degrees about the three axes.
    /// </summary>
    private static Vector3 Vector(JsonNode node)
    {
        var a = node.AsArray();
        return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
    }

    private static JsonObject Machine(GameAppRun run, string dump, string name) =>
        (run.Dump(dump)["sections"]?["machines"] as JsonArray)?.SingleOrDefault(m => m!["Machine"]!.GetValue<string>() == name)?.AsObject()
        ?? throw new InvalidDataException($"dump {dump} has no machine '{name}'; is scenes/Props.json loaded beside the World scene?\n{run.Transcript}");

    private static string[] Strings(JsonNode? node) => [.. node!.AsArray().Select(n => n!.GetValue<string>())];

    [DisplayFact]
    public void The_tour_runs_without_errors_and_every_prop_machine_runs()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        var open = run.Dump("props-start")["scenes"]!.AsArray().Select(s => s!["path"]!.GetValue<string>()).ToArray();
        Assert.True(open.Contains("scenes/Props.json"), $"scenes/Props.json is not open (the game's boot loads it beside the World scene); open: {string.Join(", ", open)}");
        // Each machine is paired with the state it should rest in before the player has touched
        // anything.
        foreach (var (machine, state) in new[] { ("Crate logic", "Waiting"), ("Crystal float", "Float"), ("Signpost facing", "Face camera") })
        {
            var m = Machine(run, "props-start", machine);
            Assert.True(m["Running"]!.GetValue<bool>(), $"{machine} is not running");
            Assert.Equal(state, m["ActiveState"]!.GetValue<string>());
        }
    }

    [DisplayFact]
    public void Clicking_the_crate_finds_no_vibrator_and_posts_the_notice()
    {
        var run = Tour.Value;
        var crate = Machine(run, "crate-clicked", "Crate logic");
        // The lists are histories since the start, not just the latest step. The first state is
        // entered without an event, so there is one state more than there are events.
        Assert.Equal(["Waiting", "Buzz", "No vibrator"], Strings(crate["StatesEntered"]));
        Assert.Equal(["touched", "noVibrator"], Strings(crate["EventsTaken"]));
        Assert.Contains(run.Dump("crate-clicked")["log"]!.AsArray(), l => l!["message"]!.GetValue<string>() == $"Notice: {Notice}");

        var after = Machine(run, "after-shake", "Crate logic");
        Assert.Equal("Waiting", after["ActiveState"]!.GetValue<string>());
        // The earlier entries are still there, and "shaken" has led back to Waiting. A second
        // click or a repeated shake would lengthen the lists and fail.
        Assert.Equal(["Waiting", "Buzz", "No vibrator", "Waiting"], Strings(after["StatesEntered"]));
        Assert.Equal(["touched", "noVibrator", "shaken"], Strings(after["EventsTaken"]));
    }

    [DisplayFact]
    public void The_camera_shakes_sideways_and_comes_back_to_where_it_was()
    {
        var run = Tour.Value;
        var start = Position(run, "props-start", Camera);
        var shaking = Position(run, "camera-shake", Camera);
        // The dump has to catch the camera more than half a unit off its place, so it depends on
        // the moment the script takes it.
        Assert.True(MathF.Abs(shaking.X - start.X) > 0.5f, $"camera at {shaking} while shaking, {start} before");
        // Y and Z must match exactly, as the shake may move the camera along X alone.
        Assert.Equal(start.Y, shaking.Y);
        Assert.Equal(start.Z, shaking.Z);
        // Exact again: the shake has to end on the starting position, with no small offset left
        // over.
        Assert.Equal(start, Position(run, "after-shake", Camera));
    }

    [DisplayFact]
    public void The_crystal_floats_above_the_ground_and_keeps_moving()
    {
        var run = Tour.Value;
        var dumps = new[] { "props-start", "crate-clicked", "camera-shake", "after-shake", "end" };
        var crystal = dumps.Select(d => Position(run, d, "Props/Crystal")).ToArray();
        // The crate's height stands in for the ground's. With the crate's centre at 20 the ground
        // is at 12, and the crystal may be anywhere from 22 to 62.
        var crate = Position(run, "props-start", "Props/Crate");
        // Five dumps must give five different positions, so a crystal that stops between any two
        // of them fails.
        Assert.True(crystal.Distinct().Count() == dumps.Length, $"the crystal stood still: {string.Join(", ", crystal)}");

        // it floats about 30 m over the ground the crate stands on (crate centre 8 m up), within a few metres
        Assert.All(crystal, p => Assert.InRange(p.Y - (crate.Y - 8f), 10f, 50f));
        // Staying within 12 of the first position shows that it floats in place and doesn't drift
        // away.
        Assert.True(crystal.Max(p => Vector3.Distance(p, crystal[0])) < 12f);
    }

    [DisplayFact]
    public void The_signpost_turns_to_keep_facing_the_camera()
    {
        var run = Tour.Value;
        foreach (var dump in new[] { "props-start", "end" })
        {
            var sign = Object(run, dump, "Props/Signpost");
            // The dump gives degrees, while the arc tangent below gives radians.
            var yaw = Vector(sign["rotation"]!).Y * MathF.PI / 180f;
            var toCamera = Position(run, dump, Camera) - Vector(sign["position"]!);
            // X comes first and Z second, so that heading 0 looks along +Z and a quarter turn
            // along +X, the same way yaw is measured. Height plays no part.
            var heading = MathF.Atan2(toCamera.X, toCamera.Z);
            // The remainder brings the difference into the range from minus to plus half a turn. A
            // heading of 179 and a yaw of -179 differ by 358 degrees, which becomes -2 and so
            // counts as 2 off.
            var off = MathF.Abs(MathF.IEEERemainder(heading - yaw, 2f * MathF.PI)) * 180f / MathF.PI;
            Assert.True(off < 1f, $"in {dump} the signpost looks {off:F1} degrees away from the camera");
            // No tilt, to two decimals: the sign turns about its upright axis and doesn't lean
            // towards the camera.
            Assert.Equal(0f, Vector(sign["rotation"]!).X, 2);
        }

        var turned = Vector(Object(run, "end", "Props/Signpost")["rotation"]!).Y - Vector(Object(run, "props-start", "Props/Signpost")["rotation"]!).Y;
        // Without this a sign that stood still could pass, if the camera happened to stay in front
        // of it.
        Assert.True(MathF.Abs(turned) > 5f, $"the signpost turned only {turned:F1} degrees while the camera flew past");
    }

    [DisplayFact]
    public void The_screenshots_show_the_notice_for_a_while_and_the_shake()
    {
        var run = Tour.Value;
        var start = PngChecks.AssertNotFlat(run.Screenshot("props-start"));
        var clicked = PngChecks.AssertNotFlat(run.Screenshot("crate-clicked"));
        var shaking = PngChecks.AssertNotFlat(run.Screenshot("camera-shake"));
        var after = PngChecks.AssertNotFlat(run.Screenshot("after-shake"));
        var turned = PngChecks.AssertNotFlat(run.Screenshot("signpost-turned"));

        // The band is 320 by 50, so fewer than 160 of its 16000 pixels may be dark here, and more
        // than 8000 must be once the notice shows.
        Assert.True(DarkShare(start, NoticeBand) < 0.01, "the sky should be clear of notices before the click");
        Assert.True(DarkShare(clicked, NoticeBand) > 0.5, $"the notice's dark panel covers only {DarkShare(clicked, NoticeBand):P0} of its band after the click");
        Assert.True(DarkShare(after, NoticeBand) > 0.5, "the notice should still show two seconds later");
        Assert.True(DarkShare(turned, NoticeBand) < 0.01, "the notice should be gone after its three seconds");

        // the view moves with the shaking camera and is back in place afterwards
        var lower = (0, 360, 1280, 720);
        // The box is the lower half of the screen, below the notice's band, so the notice itself
        // doesn't count as movement.
        Assert.True(DifferentShare(clicked, shaking, lower) > 0.01, $"only {DifferentShare(clicked, shaking, lower):P1} of the ground moved during the shake");
        // One percent of the 1280 by 360 box is 4608 pixels, which leaves a little room for small
        // changes in the scene.
        Assert.True(DifferentShare(start, after, lower) < 0.01, $"{DifferentShare(start, after, lower):P1} of the ground differs from before the click");
    }

    /// <summary>The share of pixels in the box darker than any sky or ground colour of the start view.</summary>
    private static double DarkShare(RgbaImage image, (int X0, int Y0, int X1, int Y1) box)
    {
        var dark = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                var p = image[x, y];
                // All three channels must be low, and blue may go slightly higher: (70, 70, 85) is
                // dark, (85, 70, 70) is not.
                if (p.R < 80 && p.G < 80 && p.B < 90)
                {
                    dark++;
                }
            }
        }

        return dark / (double)((box.X1 - box.X0) * (box.Y1 - box.Y0));
    }

    /// <summary>The share of pixels in the box whose colour differs by more than 24 in some channel.</summary>
    private static double DifferentShare(RgbaImage a, RgbaImage b, (int X0, int Y0, int X1, int Y1) box)
    {
        var different = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // Channels are tested one by one and not added up, so a change of 20 in all three
                // still counts as the same colour.
                if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24)
                {
                    different++;
                }
            }
        }

        return different / (double)((box.X1 - box.X0) * (box.Y1 - box.Y0));
    }
}
