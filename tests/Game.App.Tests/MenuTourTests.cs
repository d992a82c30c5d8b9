/*
 * Plays one scripted tour from the title to the exit and checks it from its dumps, log and
 * screenshots. The tour sits in a shared Lazy: the first test to need it starts the game, and the
 * others read the same result. Small helpers find one value in a dump's JSON, such as an
 * animator's state or a slider's position, and the pixel helpers at the end turn regions of a
 * screenshot into numbers that can be compared. The last test starts the game again on the tour's
 * data folder, so it needs the tour to have ended well.
 */
using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// The screens before the World as a player meets them: the built game plays
/// content/scripts/menu-tour.script (title, any key, the menu's tabs, settings dragged, the
/// drawer, the pie, the controls, Play through the loading screen into the World, Esc back, the
/// radial demo, Exit). The test reads the dumps' "ui" and "tiles" sections and the log, looks at
/// the screenshots, and plays a second run on the same data folder to find the settings kept.
/// </summary>
public sealed class MenuTourTests
{
    private const string Menu = "scenes/MainMenu.json";

    /// <summary>
    /// No --scene is passed, so the game opens on its own first scene, which the "title" dump shows
    /// to be the title. An exception from the run is kept by the Lazy and thrown again in each test
    /// that reads Value.
    /// </summary>
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("menu-tour.script")));

    /// <summary>
    /// Names are without folder or extension, as Screenshot compares them. A name the script no
    /// longer writes fails there with the transcript.
    /// </summary>
    private static readonly string[] Shots =
    [
        "title", "title-leaving", "menu", "character", "creator", "settings", "settings-display", "settings-audio", "settings-effects", "settings-effects-done",
        "credits", "side-menu", "pie", "controls", "news", "loading", "world", "back-in-menu", "radial", "radial-sparks",
    ];

    private static JsonObject Ui(GameAppRun run, string dump) =>
        run.Dump(dump)["sections"]?["ui"] as JsonObject ?? throw new InvalidDataException($"dump {dump} has no ui section\n{run.Transcript}");

    private static string Active(GameAppRun run, string dump) => Ui(run, dump)["activeScene"]!.GetValue<string>();

    /// <summary>
    /// Reads the state of the animator's first layer only. When no animator has the path, ?. skips
    /// the rest of the chain and the message names the path; two animators with the same path make
    /// SingleOrDefault throw.
    /// </summary>
    private static string State(GameAppRun run, string dump, string path) =>
        Ui(run, dump)["animators"]!.AsArray().SingleOrDefault(a => a!["path"]!.GetValue<string>() == path)?["layers"]![0]!["state"]!.GetValue<string>()
        ?? throw new InvalidDataException($"dump {dump} has no animator at {path}\n{run.Transcript}");

    /// <summary>
    /// A key that is not stored gives NaN, which equals no expected number, so the comparison fails
    /// instead of passing on a default such as 0.
    /// </summary>
    private static float Setting(GameAppRun run, string dump, string key) => Ui(run, dump)["settings"]![key]?.GetValue<float>() ?? float.NaN;

    /// <summary>
    /// The slash in front makes the name match a whole last path segment: "Radial Slider" does not
    /// match a path ending in "/Big Radial Slider". Single also requires the name to be unique
    /// among the sliders.
    /// </summary>
    private static float Slider(GameAppRun run, string dump, string name) =>
        Ui(run, dump)["sliders"]!.AsArray().Single(s => s!["path"]!.GetValue<string>().EndsWith("/" + name, StringComparison.Ordinal))!["value"]!.GetValue<float>();

    private static bool Shown(GameAppRun run, string dump, string name) =>
        run.Dump(dump)["objects"]!.AsArray().Single(o => o!["name"]!.GetValue<string>() == name)!["activeInHierarchy"]!.GetValue<bool>();

    private static string[] Log(GameAppRun run, string dump) => [.. run.Dump(dump)["log"]!.AsArray().Select(l => l!["message"]!.GetValue<string>())];

    [DisplayFact]
    public void The_tour_runs_without_errors_from_the_title_to_the_exit()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.Equal(0, run.Dump("menu-again")["errors"]!.GetValue<int>());
        Assert.Equal(0, run.Dump("menu-again")["warnings"]!.GetValue<int>());
        Assert.Contains("As you wish! :)", File.ReadAllText(Path.Combine(run.DataFolder, "openfield.log")), StringComparison.Ordinal);
    }

    [DisplayFact]
    public void Any_key_on_the_title_opens_the_menu_and_the_tabs_show_their_pages()
    {
        var run = Tour.Value;
        Assert.Equal("scenes/Title.json", Active(run, "title"));
        Assert.Equal("Title In", State(run, "title", "Title Canvas"));

        Assert.Equal(Menu, Active(run, "menu"));
        // The loading scene is listed among the open scenes while the menu is the active one, so
        // the two are open side by side.
        Assert.Contains(run.Dump("menu")["scenes"]!.AsArray(), s => s!["path"]!.GetValue<string>() == "scenes/Loading.json");
        Assert.Equal("Play Page", Ui(run, "menu")["tabs"]![0]!["currentPanel"]!.GetValue<string>());
        Assert.Equal("TP Open", State(run, "menu", "Menu Canvas/Top Bar/Tabs/Play Tab"));

        Assert.Equal("Character Page", Ui(run, "character")["tabs"]![0]!["currentPanel"]!.GetValue<string>());
        Assert.Equal("scenes/CharacterCreator.json", Active(run, "creator"));

        Assert.Equal("Settings Page", Ui(run, "settings")["tabs"]![0]!["currentPanel"]!.GetValue<string>());
        // The expected states follow the order of the tab names. Play and Character, whose pages
        // the earlier dumps show, are in TP Close, while Credits is in Idle, so replacing one by
        // the other fails the test.
        Assert.Equal(["TP Close", "TP Close", "TP Open", "Idle"], new[] { "Play", "Character", "Settings", "Credits" }.Select(t => State(run, "settings", $"Menu Canvas/Top Bar/Tabs/{t} Tab")));
        Assert.Equal(["Panel Close", "Panel Close", "Panel Open"], new[] { "Play", "Character", "Settings" }.Select(p => State(run, "settings", $"Menu Canvas/Pages/{p} Page")));
        var pager = Ui(run, "settings")["pagers"]![0]!;
        // Index and name are compared together, so moving the Effects panel to another place in
        // the pager breaks this even if it still opens.
        Assert.Equal((2, "Effects"), (pager["currentPanelIndex"]!.GetValue<int>(), pager["currentPanel"]!.GetValue<string>()));

        Assert.True(Shown(run, "news", "News"));
        Assert.Equal("Panel Close", State(run, "news", "Menu Canvas/Pages/Play Page/Play Content"));
    }

    [DisplayFact]
    public void The_dragged_sliders_act_at_once_and_are_stored()
    {
        var run = Tour.Value;
        Assert.Equal(0.8f, Setting(run, "settings-display", "menu.brightness"), 2);
        Assert.Equal(6f, Setting(run, "settings-display", "menu.blurStrength"), 2);
        // The stored setting and its effect are checked separately: a slider that saved 0.8
        // without changing the ambient light would pass the lines above and fail here.
        Assert.Equal(0.8f, Ui(run, "settings-display")["ambientLight"]![0]!.GetValue<float>(), 2);

        Assert.Equal(0.7f, Setting(run, "settings", "menu.masterVolume"), 2);
        Assert.Equal(0.7f, Ui(run, "settings")["masterVolume"]!.GetValue<float>(), 2);
        // One decimal instead of two: anything that rounds to 0.9, from about 0.85 to 0.95,
        // passes.
        Assert.Equal(0.9f, Setting(run, "settings", "menu.radialSlider"), 1);

        // brighter backdrop beside the card once the brightness went from 50% to 80%
        var before = RgbaImage.Load(run.Screenshot("settings"));
        var after = RgbaImage.Load(run.Screenshot("settings-display"));
        Assert.True(Mean(after, 20, 120, 240, 600) > Mean(before, 20, 120, 240, 600) * 1.12, $"the backdrop did not brighten: {Mean(before, 20, 120, 240, 600):F1} before, {Mean(after, 20, 120, 240, 600):F1} after");

        // the blur preview loses its fine detail when the blur goes from 2 to 6 texels
        Assert.True(Detail(after, 540, 450, 764, 572) < Detail(before, 540, 450, 764, 572) * 0.6, $"the blur preview did not blur more: detail {Detail(before, 540, 450, 764, 572):F0} before, {Detail(after, 540, 450, 764, 572):F0} after");

        // the postcard burns into view: part of it at first, all of it in the end
        var burning = RgbaImage.Load(run.Screenshot("settings-effects"));
        var burnt = RgbaImage.Load(run.Screenshot("settings-effects-done"));
        Assert.True(Share(burnt, 770, 294, 974, 398, Sky) > 0.2, "the finished postcard shows its sky");
        // The limit is relative to the finished card: if sky fills 0.5 of the box in the end, the
        // earlier shot must show less than 0.4. A screenshot taken too late in the effect
        // therefore fails.
        Assert.True(Share(burning, 770, 294, 974, 398, Sky) < Share(burnt, 770, 294, 974, 398, Sky) * 0.8, "the postcard was not still burning in");
    }

    [DisplayFact]
    public void The_drawer_the_pie_the_controls_and_the_credits_link_do_what_they_say()
    {
        var run = Tour.Value;
        Assert.True(Ui(run, "side-open")["sideMenus"]![0]!["isOpen"]!.GetValue<bool>());
        Assert.Equal("Side Menu Opening", State(run, "side-open", "Menu Canvas/Side Menu"));
        Assert.False(Ui(run, "side-closed")["sideMenus"]![0]!["isOpen"]!.GetValue<bool>());
        Assert.Equal("Side Menu Closing", State(run, "side-closed", "Menu Canvas/Side Menu"));

        Assert.Equal("Pie Open", State(run, "pie", "Menu Canvas/Pie Menu"));
        Assert.Equal("Pie Close", State(run, "pie-released", "Menu Canvas/Pie Menu"));
        Assert.Equal("Demo Open", State(run, "controls", "Menu Canvas/Controls Panel"));

        // In a script run the game logs the address instead of opening it, and that message is the
        // evidence that the link was clicked.
        Assert.Contains("Script run, address not opened: https://openfield.example/credits", Log(run, "credits"));
    }

    [DisplayFact]
    public void Play_goes_through_the_loading_screen_into_the_world_and_Esc_comes_back_to_the_menu()
    {
        var run = Tour.Value;
        var loading = Ui(run, "loading")["loading"]!;
        Assert.True(loading["isLoading"]!.GetValue<bool>());
        Assert.Equal("scenes/World.json", loading["sceneName"]!.GetValue<string>());
        var progress = loading["progress"]!.GetValue<float>();
        // The dump has to catch the load halfway, so a progress of exactly 0 or 1 fails. The bar
        // must then show the very same number, compared without tolerance.
        Assert.InRange(progress, 0.01f, 0.99f);
        Assert.Equal(progress, loading["barFill"]!.GetValue<float>());
        Assert.Contains(Ui(run, "loading")["canvases"]!.AsArray(), c => c!["path"]!.GetValue<string>() == "Loading Screen");

        Assert.Equal("scenes/World.json", Active(run, "world"));
        // The indexer gives null for a missing key as well as for a JSON null, so either passes as
        // "no longer loading".
        Assert.Null(Ui(run, "world")["loading"]);
        Assert.Equal(["HUD Canvas", "Inventory Canvas", "Phone Canvas"], Ui(run, "world")["canvases"]!.AsArray().Select(c => c!["path"]!.GetValue<string>()));
        // Four tile scenes are open in the World, and none may still be listed once the menu is
        // back; the last check of this test looks for their path prefix.
        Assert.Equal(4, run.Dump("world")["sections"]!["tiles"]!["openScenes"]!.AsArray().Count);

        Assert.Equal(Menu, Active(run, "back-in-menu"));
        Assert.Contains("Back to scenes/MainMenu.json from scenes/World.json with Escape", Log(run, "back-in-menu"));
        // Escape in the World has to lead back to the menu, not ask the game to quit.
        Assert.DoesNotContain(Log(run, "back-in-menu"), l => l.StartsWith("Quit asked", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Dump("back-in-menu")["scenes"]!.AsArray(), s => s!["path"]!.GetValue<string>().StartsWith("scenes/Tiles/", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void The_radial_demo_sends_sparks_hides_its_marker_on_S_and_goes_back_on_1()
    {
        var run = Tour.Value;
        Assert.Equal(80, Ui(run, "radial-sparks")["particles"]![0]!["particles"]!.GetValue<int>());
        var menu = Ui(run, "radial-no-marker")["radialMenus"]![0]!;
        Assert.False(menu["useSelectionFollower"]!.GetValue<bool>());
        Assert.False(menu["followerShown"]!.GetValue<bool>());
        Assert.Equal(Menu, Active(run, "menu-again"));
    }

    [DisplayFact]
    public void Every_screenshot_shows_a_screen_and_the_screens_differ()
    {
        var run = Tour.Value;
        foreach (var name in Shots)
        {
            PngChecks.AssertNotFlat(run.Screenshot(name));
        }

        // screens apart differ in much of the picture, pages of the menu in their card's contents
        foreach (var (a, b, share) in new[] { ("title", "menu", 0.2), ("loading", "world", 0.2), ("world", "back-in-menu", 0.2), ("menu", "radial", 0.2), ("menu", "pie", 0.2), ("menu", "settings", 0.01), ("settings", "credits", 0.01), ("credits", "side-menu", 0.1) })
        {
            var different = DifferentShare(RgbaImage.Load(run.Screenshot(a)), RgbaImage.Load(run.Screenshot(b)));
            Assert.True(different > share, $"{a} and {b} differ in only {different:P1} of the pixels");
        }

        // back from the World, the menu looks as it did the first time
        Assert.True(DifferentShare(RgbaImage.Load(run.Screenshot("menu")), RgbaImage.Load(run.Screenshot("back-in-menu"))) < 0.2);
    }

    [DisplayFact]
    public void The_next_run_on_the_same_data_folder_sets_the_sliders_back()
    {
        var run = Tour.Value;
        // The second run reads what the first one stored, so a failed tour is reported here with
        // its transcript before it can show up as wrong slider values.
        Assert.True(run.ExitCode == 0, run.Transcript);
        var folder = Path.Combine(Path.GetTempPath(), "openfield-menu-again-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            var script = Path.Combine(folder, "again.script");
            // Space leaves the title for the menu, where the sliders are. The dump's name decides
            // the file read below, again.json in the --out folder.
            File.WriteAllText(script, "wait 1\npress space\nwait 2\ndump again\nquit\n");
            // Run is used because RunScript would make a fresh data folder, and the kept settings
            // would not be found.
            var (exit, output, error) = GameAppRunner.Run(["--script", script, "--out", folder, "--data", run.DataFolder]);
            Assert.True(exit == 0, $"exit code {exit}\n{output}\n{error}");

            var ui = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "again.json")))!["sections"]!["ui"]!;
            // Does the same search as Slider, on parsed JSON, because Run returns only the exit
            // code and texts and no GameAppRun.
            float SliderValue(string name) => ui["sliders"]!.AsArray().Single(s => s!["path"]!.GetValue<string>().EndsWith("/" + name, StringComparison.Ordinal))!["value"]!.GetValue<float>();
            // Slider positions are compared exactly, so a value must survive being stored and read
            // without rounding. The "settings" dump has to hold the final positions, after the
            // last drag.
            Assert.Equal(Slider(run, "settings", "Brightness Slider"), SliderValue("Brightness Slider"));
            Assert.Equal(Slider(run, "settings", "Master volume Slider"), SliderValue("Master volume Slider"));
            Assert.Equal(Slider(run, "settings", "Blur strength Slider"), SliderValue("Blur strength Slider"));
            Assert.Equal(Slider(run, "settings", "Radial Slider"), SliderValue("Radial Slider"));
            Assert.Equal(0.8f, ui["ambientLight"]![0]!.GetValue<float>(), 2);
            Assert.Equal(0.7f, ui["masterVolume"]!.GetValue<float>(), 2);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Blue must be strong and also lead red by more than 40: (120, 180, 230) counts as sky, while
    /// white has enough blue but no lead.
    /// </summary>
    private static bool Sky((byte R, byte G, byte B, byte A) p) => p.B > 170 && p.B > p.R + 40;

    private static double Mean(RgbaImage image, int x0, int y0, int x1, int y1)
    {
        var sum = 0d;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image[x, y];
                sum += p.R + p.G + p.B;
            }
        }

        // The three channels are added and not averaged, so the result runs from 0 to 765. That
        // does not matter to the caller, which compares two means of the same box.
        return sum / ((x1 - x0) * (y1 - y0));
    }

    /// <summary>How much neighbouring pixels differ, squared: sharp edges count most, and a blur softens them.</summary>
    private static double Detail(RgbaImage image, int x0, int y0, int x1, int y1)
    {
        var sum = 0d;
        for (var y = y0; y < y1; y++)
        {
            // Stops one column early because each step also reads x + 1, which keeps the pairs
            // inside the box.
            for (var x = x0; x < x1 - 1; x++)
            {
                var p = image[x, y];
                var q = image[x + 1, y];
                // Squaring is what makes a blur visible: one step of 10 levels adds 100, but the
                // same change spread over two steps of 5 adds only 50.
                sum += Square(p.R - q.R) + Square(p.G - q.G) + Square(p.B - q.B);
            }
        }

        // The sum is not divided by the area, so only boxes of the same size can be compared.
        return sum;
    }

    /// <summary>
    /// Works in double because the sums get large: the 224 by 122 box can reach about 5.3 billion,
    /// more than an int holds.
    /// </summary>
    private static double Square(int d) => d * (double)d;

    private static double Share(RgbaImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                count += test(image[x, y]) ? 1 : 0;
            }
        }

        // x1 and y1 are exclusive, and the cast prevents an integer division that would turn any
        // partial share into 0.
        return count / (double)((x1 - x0) * (y1 - y0));
    }

    /// <summary>The share of pixels whose colour differs by more than 24 in some channel.</summary>
    private static double DifferentShare(RgbaImage a, RgbaImage b)
    {
        // Equal sizes are required first, since the loop uses a's coordinates to read b.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var different = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // The limit of 24 lets small shading differences pass: 100 against 124 counts as
                // the same, 100 against 125 as different. Alpha is not compared.
                if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24)
                {
                    different++;
                }
            }
        }

        return different / (double)(a.Width * a.Height);
    }
}
