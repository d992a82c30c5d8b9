/*
 * Plays one scripted run of the built game and checks the phone, the inventory and the feeds from
 * what it leaves behind. The run is shared: the first test to ask for it starts it, and the rest
 * read the same dumps and screenshots. Most tests take a dump's hud section through Ui and pick
 * parts of it with Single, State and Slot, while the last compares pixels in fixed boxes. One test
 * starts a second game on the first run's data folder, so it depends on the tour having finished,
 * which reading Tour.Value ensures.
 */
using System.Text.Json.Nodes;
using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// The phone, the inventory and the HUD as a player meets them: the built game plays
/// content/scripts/phone-tour.script and the test reads the dumps' "hud" section and the
/// screenshots; a second run on the same data folder starts with the wallpaper the tour chose.
/// </summary>
public sealed class PhoneTourTests
{
    /// <summary>
    /// The factory runs once even if several tests ask together, and an exception from it is kept
    /// and thrown again to later callers.
    /// </summary>
    private static readonly Lazy<GameAppRun> Tour = new(() => GameAppRunner.RunScript(GameAppRunner.ContentScript("phone-tour.script"), ["--scene", "scenes/World.json"]));

    // the phone's screen and the kill feed, in window pixels from the top-left
    private static readonly (int X0, int Y0, int X1, int Y1) PhoneScreen = (920, 80, 1210, 600);
    /// <summary>
    /// Boxes exclude their right and bottom edges, so this one is 360 by 186 pixels. They are tied
    /// to the window size and layout and must follow any change to either.
    /// </summary>
    private static readonly (int X0, int Y0, int X1, int Y1) KillFeed = (890, 24, 1250, 210);

    /// <summary>
    /// The cast gives null both for a missing section and for one that isn't an object, and either
    /// ends in the exception with the run's transcript.
    /// </summary>
    private static JsonObject Ui(GameAppRun run, string dump) =>
        run.Dump(dump)["sections"]?["hud"] as JsonObject
        ?? throw new InvalidDataException($"dump {dump} has no hud section; is scenes/Hud.json loaded beside the World scene?\n{run.Transcript}");

    /// <summary>
    /// Fails the test when the list is empty or has more than one entry, so callers can read the
    /// entry without checking the count.
    /// </summary>
    private static JsonObject Single(JsonObject ui, string list) => Assert.Single(ui[list]!.AsArray())!.AsObject();

    /// <summary>
    /// The null-conditional access skips the rest of the chain when no animator has this exact
    /// path, which leads to the exception that names the path. Two animators on one path make
    /// SingleOrDefault throw.
    /// </summary>
    private static string State(JsonObject ui, string path) =>
        ui["animators"]!.AsArray().SingleOrDefault(a => a!["path"]!.GetValue<string>() == path)?["state"]!.GetValue<string>()
        ?? throw new KeyNotFoundException($"no animator at {path}");

    private static string[] Strings(JsonNode? node) => [.. node!.AsArray().Select(n => n!.GetValue<string>())];

    /// <summary>
    /// The number is part of the slot's object name, not an index into the list, so the order of
    /// the slots in the dump doesn't matter.
    /// </summary>
    private static JsonObject Slot(JsonObject ui, int n) => ui["slots"]!.AsArray().Single(s => s!["path"]!.GetValue<string>() == $"Inventory Canvas/Inventory/Slot {n}")!.AsObject();

    [DisplayFact]
    public void The_tour_runs_without_errors_with_the_hud_scene_beside_the_world()
    {
        var run = Tour.Value;
        Assert.True(run.ExitCode == 0, run.Transcript);
        Assert.Equal(0, run.Dump("end")["errors"]!.GetValue<int>());
        var open = run.Dump("start")["scenes"]!.AsArray().Select(s => s!["path"]!.GetValue<string>()).ToArray();
        Assert.Contains("scenes/Hud.json", open);
        // Compares names and order, so a canvas that is added, dropped or moved in the list fails
        // here.
        Assert.Equal(["HUD Canvas", "Inventory Canvas", "Phone Canvas"], Ui(run, "start")["canvases"]!.AsArray().Select(c => c!["name"]!.GetValue<string>()));
        Assert.Equal("Phone Hidden", State(Ui(run, "start"), "Phone Canvas/Phone"));
    }

    [DisplayFact]
    public void The_lock_screen_shows_the_clock_and_date_and_the_home_pages_move_the_indicator()
    {
        var run = Tour.Value;
        var locked = Ui(run, "phone-lock");
        Assert.Equal("Phone Show", State(locked, "Phone Canvas/Phone"));
        Assert.Equal("Lock Screen", Single(locked, "pagers")["currentPanel"]!.GetValue<string>());
        // The dump may list several clocks, so the lock screen's is picked by the end of its path.
        var clock = locked["clocks"]!.AsArray().Single(c => c!["path"]!.GetValue<string>().EndsWith("/Lock Screen", StringComparison.Ordinal))!;
        // The time comes from a running clock, so just its shape is checked: 9:05 and 12:30 both
        // match. The date below is treated the same way.
        Assert.Matches(@"^\d{1,2}:\d{2}$", clock["time"]!.GetValue<string>());
        Assert.Matches(@"^\d{1,2}\.\d{1,2}\.\d{4}$", clock["date"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(clock["amPm"]!.GetValue<string>()));

        var second = Single(Ui(run, "phone-page-2"), "homePages");
        // Scroll 1 is the second page and 0 the first. The indicator's state names the move that
        // led there, so "PPI 2 to 1" below also proves that the page was turned back and not
        // merely left at the start.
        Assert.Equal((1f, "PPI 1 to 2"), (second["scroll"]!.GetValue<float>(), second["indicator"]!.GetValue<string>()));
        var first = Single(Ui(run, "phone-page-1"), "homePages");
        Assert.Equal((0f, "PPI 2 to 1"), (first["scroll"]!.GetValue<float>(), first["indicator"]!.GetValue<string>()));
    }

    [DisplayFact]
    public void The_dial_pad_reads_555_the_gallery_shows_the_old_crate_and_aurora_is_stored()
    {
        var run = Tour.Value;
        Assert.Equal("555", Single(Ui(run, "phone-dial"), "dialpads")["number"]!.GetValue<string>());
        var gallery = Single(Ui(run, "phone-gallery"), "galleries");
        Assert.Equal(("The old crate", "the-old-crate"), (gallery["title"]!.GetValue<string>(), gallery["photo"]!.GetValue<string>()));

        var chosen = Ui(run, "phone-wallpaper");
        Assert.Equal(1, chosen["storedWallpaper"]!.GetValue<int>());
        // Two components show the wallpaper. Their names are sorted because their order in the
        // dump isn't part of the check.
        Assert.Equal(["PhoneWallpaper", "Wallpaper"], chosen["wallpapers"]!.AsArray().Select(w => w!["component"]!.GetValue<string>()).Order(StringComparer.Ordinal));
        // Both must show index 1, the same number as the stored choice, so the two can't drift
        // apart unnoticed.
        Assert.All(chosen["wallpapers"]!.AsArray(), w => Assert.Equal((1, "aurora"), (w!["shownIndex"]!.GetValue<int>(), w["wallpaper"]!.GetValue<string>())));
    }

    [DisplayFact]
    public void The_next_run_starts_with_the_wallpaper_the_tour_chose()
    {
        var run = Tour.Value;
        // A folder beside the tour's output keeps this run from writing over dumps that other
        // tests read.
        var again = Path.Combine(Path.GetDirectoryName(run.OutFolder)!, "again");
        // The shared data folder is what carries the stored choice from the first run into this
        // one; with a fresh folder the test would prove nothing.
        var (exit, output, error) = GameAppRunner.Run(["--script", GameAppRunner.ContentScript("smoke.script"), "--out", again, "--data", run.DataFolder, "--scene", "scenes/World.json"]);
        Assert.True(exit == 0, $"{output}\n{error}");

        // This call returns exit code and text, not a GameAppRun, so the dump is read from its
        // file.
        var ui = JsonNode.Parse(File.ReadAllText(Path.Combine(again, "smoke.json")))!["sections"]!["hud"]!;
        Assert.Equal(1, ui["storedWallpaper"]!.GetValue<int>());
        // Checks the stored index as well as the shown one, so that the wallpaper was both read
        // back and applied.
        Assert.All(ui["wallpapers"]!.AsArray(), w => Assert.Equal((1, 1, "aurora"), (w!["storedIndex"]!.GetValue<int>(), w["shownIndex"]!.GetValue<int>(), w["wallpaper"]!.GetValue<string>())));
    }

    [DisplayFact]
    public void Inventory_slots_grow_on_hover_a_right_click_opens_the_actions_and_the_open_tab_keeps_its_look()
    {
        var run = Tour.Value;
        var hover = Ui(run, "inventory-hover");
        Assert.Equal("Inventory Show", State(hover, "Inventory Canvas/Inventory"));
        Assert.True(Slot(hover, 3)["expanded"]!.GetValue<bool>());
        Assert.Equal("IB Expand", State(hover, "Inventory Canvas/Inventory/Slot 3"));

        var clicked = Ui(run, "inventory-right-click");
        Assert.True(Slot(clicked, 1)["panelOpen"]!.GetValue<bool>());
        Assert.Equal("Expand", State(clicked, "Inventory Canvas/Inventory/Slot 1/Actions"));
        // Slot 3 was expanded in the hover dump; it must shrink once the pointer has gone to slot
        // 1.
        Assert.Equal("IB Minimize", State(clicked, "Inventory Canvas/Inventory/Slot 3"));
        var dropped = Ui(run, "inventory-dropped");
        // Dropping the item also closes the actions panel that the right click opened.
        Assert.False(Slot(dropped, 1)["panelOpen"]!.GetValue<bool>());
        Assert.Equal("Minimize", State(dropped, "Inventory Canvas/Inventory/Slot 1/Actions"));

        var crafting = Ui(run, "crafting");
        const string Tabs = "Inventory Canvas/Inventory/Crafting/";
        // Gear was opened under the pointer and kept its look when the pointer left and came back; Weapons, closed, shows its hover look
        Assert.Equal(("TP Hover", "TP Open", "Idle"), (State(crafting, Tabs + "Tab Weapons"), State(crafting, Tabs + "Tab Gear"), State(crafting, Tabs + "Tab Potions")));
        // The tab's look and its page are separate animators, so the page is checked on its own.
        Assert.Equal("Panel Open", State(crafting, Tabs + "Page Gear"));
    }

    [DisplayFact]
    public void The_feeds_name_the_enemy_the_weapon_chosen_and_the_items_and_the_weapon_bar_follows_1_to_4()
    {
        var run = Tour.Value;
        var hud = Ui(run, "hud-feeds");
        var kills = Single(hud, "killFeeds")["entries"]!.AsArray();
        Assert.Equal([["You", "Pistol", "→", "Raven"], ["You", "Rifle", "→", "Moth"], ["You", "Shotgun", "→", "Kestrel"]], kills.Select(e => Strings(e!["texts"])));
        var pickups = Single(hud, "pickupFeeds")["entries"]!.AsArray();
        Assert.Equal([["+", "Medkit ×1"], ["+", "Ammo ×30"], ["+", "Coin ×12"]], pickups.Select(e => Strings(e!["texts"])));
        // The second image of an entry is the item's icon. An entry with fewer than two images
        // fails with an index error.
        Assert.Equal(["medkit", "ammo", "coin"], pickups.Select(e => Strings(e!["images"])[1]));

        var bar = Single(hud, "weaponBars");
        // Button indexes start at 0, so key 1 gives 0 here and key 3 gives 2 at the end of the
        // test.
        Assert.Equal(0, bar["currentButtonIndex"]!.GetValue<int>());
        Assert.Equal(["WS Fade-in", "WS Fade-out", "WS Fade-out", "WS Fade-out"], Strings(bar["buttonStates"]));

        // Fits the three kills listed above plus fifty more, so old entries must not be dropped to
        // make room.
        Assert.Equal(53, Single(Ui(run, "hud-fifty"), "killFeeds")["entries"]!.AsArray().Count);
        // barState belongs to the whole bar, unlike buttonStates: the bar fades out when left
        // alone and is back at "WS Fade-in" after the next choice.
        Assert.Equal("WS Fade-out", Single(Ui(run, "weapon-bar-dim"), "weaponBars")["barState"]!.GetValue<string>());
        var end = Single(Ui(run, "weapon-bar-3"), "weaponBars");
        Assert.Equal((2, "WS Fade-in"), (end["currentButtonIndex"]!.GetValue<int>(), end["barState"]!.GetValue<string>()));
    }

    [DisplayFact]
    public void Clicks_on_the_phone_and_inventory_stay_there_and_a_click_through_the_HUD_walks_the_player()
    {
        var run = Tour.Value;
        var before = Player(run, "start");
        foreach (var dump in new[] { "phone-dial", "phone-wallpaper", "inventory-dropped", "crafting", "weapon-bar-3" })
        {
            // The arrays are compared element by element with no tolerance, so even a small step
            // caused by a click on the interface fails.
            Assert.Equal(before, Player(run, dump));
        }

        var walked = Player(run, "end");
        // Adds the movement along X and Z and leaves out height, so more than one unit must be
        // covered over the ground.
        Assert.True(Math.Abs(walked[0] - before[0]) + Math.Abs(walked[2] - before[2]) > 1f, $"the player stayed at {string.Join(", ", before)} after a click on the ground behind the weapon bar");
    }

    private static float[] Player(GameAppRun run, string dump) =>
        [.. (run.Dump(dump)["objects"]!.AsArray().SingleOrDefault(o => o!["name"]!.GetValue<string>() == "Player")
            ?? throw new InvalidDataException($"dump {dump} has no Player"))["position"]!.AsArray().Select(v => v!.GetValue<float>())];

    [DisplayFact]
    public void The_screenshots_show_the_phone_over_the_world_its_new_wallpaper_and_the_kill_feed()
    {
        var run = Tour.Value;
        // AssertNotFlat both checks the picture and returns it loaded, so a blank screenshot fails
        // here and not in a comparison below.
        var start = PngChecks.AssertNotFlat(run.Screenshot("hud-start"));
        var locked = PngChecks.AssertNotFlat(run.Screenshot("phone-lock"));
        var home = PngChecks.AssertNotFlat(run.Screenshot("phone-home"));
        var aurora = PngChecks.AssertNotFlat(run.Screenshot("phone-home-aurora"));
        var fifty = PngChecks.AssertNotFlat(run.Screenshot("hud-fifty"));

        // The phone box holds 290 * 520 = 150800 pixels, and more than 120640 of them must differ.
        Assert.True(DifferentShare(start, locked, PhoneScreen) > 0.8, "the phone does not cover the world where it stands");
        Assert.True(DifferentShare(home, aurora, PhoneScreen) > 0.5, "the wallpaper did not change on the home screen");
        Assert.True(DifferentShare(start, fifty, KillFeed) > 0.6, "the kill feed does not show over the world");

        // the kill feed's panels are dark over the bright sky
        Assert.True(Mean(fifty, KillFeed) < Mean(start, KillFeed) - 60, "the kill feed's entries are not there to read");
    }

    /// <summary>
    /// Gives a share from 0 to 1. Both pictures must cover the box, since pixels are read at the
    /// same coordinates in each.
    /// </summary>
    private static double DifferentShare(RgbaImage a, RgbaImage b, (int X0, int Y0, int X1, int Y1) box)
    {
        var different = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // One channel is enough, and the limit itself doesn't count: 100 against 124 is
                // the same, 100 against 125 is different.
                if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24)
                {
                    different++;
                }
            }
        }

        // The cast comes before the division; without it two integers would be divided and nearly
        // every result would be 0.
        return different / (double)((box.X1 - box.X0) * (box.Y1 - box.Y0));
    }

    /// <summary>
    /// Average brightness of the box on the scale of one channel, used to show that the kill feed
    /// darkens the sky behind it.
    /// </summary>
    private static double Mean(RgbaImage image, (int X0, int Y0, int X1, int Y1) box)
    {
        var sum = 0L;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                var p = image[x, y];
                // Integer division drops the remainder per pixel, so (10, 20, 31) adds 20. The
                // loss is below one step, small beside the 60 the caller asks for.
                sum += (p.R + p.G + p.B) / 3;
            }
        }

        return sum / (double)((box.X1 - box.X0) * (box.Y1 - box.Y0));
    }
}
