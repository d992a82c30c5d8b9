/*
 * Plays the game's HUD scene through the phone and checks what the player would see. The pointer
 * tests open the phone with OpenPhone, leave the lock screen with Unlock, click objects by name
 * and read the result back from the scene. The wallpaper tests that need a restart or a preset
 * choice use Run instead, which loads the same scene on a data folder owned by the test. Lookups
 * go through static helpers that take no rig, so they are made while the rig or run under test is
 * alive.
 */
using System.Globalization;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The game's phone as a player uses it through the pointer: lock screen, home pages, dial pad, gallery and wallpapers, and the wallpaper kept across a restart.</summary>
public sealed class PhoneSceneTests
{
    /// <summary>
    /// The caller owns the rig and disposes it. The phone is left on its lock screen, so a test
    /// that needs the home screen calls Unlock next.
    /// </summary>
    private static MenuRig OpenPhone()
    {
        var rig = HudRig.GameHud();
        rig.Key(KeyCode.P);
        return rig;
    }

    /// <summary>
    /// Looked up again on each read, so an assertion after a click sees the panel as it is then.
    /// </summary>
    private static PanelAnim Screens => HudRig.Named("Screens").GetComponent<PanelAnim>()!;

    private static string Text(string name) => HudRig.Named(name).GetComponent<Text>()!.text;

    /// <summary>
    /// The wallpaper itself is the click target, so this works only while the lock screen is
    /// showing.
    /// </summary>
    private static void Unlock(MenuRig rig) => rig.ClickOn("Lock Wallpaper");

    [Fact]
    public void The_phone_opens_on_its_lock_screen_with_the_clock_and_the_date_and_a_click_unlocks_it()
    {
        using var rig = OpenPhone();
        // Read once, so that the labels are all compared with one instant. The culture matters
        // because the time separator and the "tt" text come from it: under US English, 15:07 gives
        // "3:07", "PM" and "3:07 PM".
        var now = LocalClock.Now;
        var culture = CultureInfo.CurrentCulture;

        Assert.Equal((0, "Lock Screen"), (Screens.currentPanelIndex, Screens.currentPanel!.name));
        Assert.Equal(now.ToString("h:mm", culture), Text("Lock Time"));
        Assert.Equal(now.ToString("M.d.yyyy", culture), Text("Lock Date"));
        Assert.Equal(now.ToString("tt", culture), Text("Lock AmPm"));
        Assert.Equal(now.ToString("h:mm tt", culture), Text("Status Time"));

        Unlock(rig);

        Assert.Equal((1, "Home"), (Screens.currentPanelIndex, Screens.currentPanel!.name));
        Assert.False(HudRig.Named("Lock Screen").activeSelf);
        Assert.Equal(now.ToString("h:mm tt", culture), Text("Widget Time"));
    }

    [Fact]
    public void Dragging_the_home_screen_turns_to_the_second_page_with_the_indicator_and_back()
    {
        using var rig = OpenPhone();
        Unlock(rig);
        var view = HudRig.CentreOf(HudRig.Named("Home Scroll"));
        var bar = HudRig.Named("Home Scrollbar").GetComponent<Scrollbar>()!;
        // The indicator states are named for the turn, not the page: resting on page one already
        // means "PPI 2 to 1".
        Assert.Equal(("PPI 2 to 1", 0f), (HudRig.StateOf("Page Indicator"), bar.value));

        // Moves in five equal parts, so -200 passes through -40, -80, -120 and -160 before the
        // release. The 60 frames afterwards let the page settle, which the exact comparisons with
        // 0 and 1 depend on.
        void Drag(float dx)
        {
            rig.MoveTo(view.X, view.Y);
            rig.Down(InputButton.Left);
            for (var i = 1; i <= 5; i++)
            {
                rig.MoveTo(view.X + (dx * i / 5f), view.Y);
            }

            rig.Up(InputButton.Left);
            rig.Step(60);
        }

        Drag(-200f);
        Assert.Equal(("PPI 1 to 2", 1f), (HudRig.StateOf("Page Indicator"), bar.value));
        // The state name alone would not show that the animation reaches the dots; the enlarged
        // scale does.
        Assert.True(HudRig.Named("Dot 2").transform.localScale.X > 1.2f);
        // Asks what the pointer would hit at the icon's centre, which proves page two is in view.
        // Only the start of the path is compared, so a child of the icon may be the object hit.
        Assert.StartsWith("Phone Canvas/Phone/Screen/Screens/Home/Home Scroll/Pages/Page 2/App Bag", rig.UiUnder(HudRig.CentreOf(HudRig.Named("App Bag"))), StringComparison.Ordinal);

        Drag(200f);
        Assert.Equal(("PPI 2 to 1", 0f), (HudRig.StateOf("Page Indicator"), bar.value));
        Assert.True(HudRig.Named("Dot 1").transform.localScale.X > 1.2f);
    }

    [Fact]
    public void Three_clicks_on_the_dial_pads_5_give_555_and_the_number_stays_when_the_player_goes_home_and_back()
    {
        using var rig = OpenPhone();
        Unlock(rig);
        rig.ClickOn("App Phone");
        Assert.Equal("Dialer", Screens.currentPanel!.name);

        for (var i = 0; i < 3; i++)
        {
            rig.ClickOn("Key 5", frames: 2);
        }

        Assert.Equal("555", Text("Number"));
        // The number is not read between this click and the return to the dialer, so "555#" proves
        // both that # was typed and that the text outlived the trip home.
        rig.ClickOn("Key #", frames: 2);
        rig.ClickOn("Home Bar");
        Assert.Equal("Home", Screens.currentPanel!.name);
        rig.ClickOn("App Phone");
        Assert.Equal("555#", Text("Number"));
    }

    [Fact]
    public void A_thumbnail_in_the_gallery_shows_its_photo_and_title()
    {
        using var rig = OpenPhone();
        Unlock(rig);
        rig.ClickOn("App Photos");
        // The viewer has a photo and title before any thumbnail is clicked, and they differ from
        // the ones picked below.
        Assert.Equal(("ridge-at-noon", "Ridge at noon"), (HudRig.Named("Photo Viewer").GetComponent<Image>()!.sprite!.texture!.name, Text("Photo Title")));

        rig.ClickOn("Thumb The old crate");

        Assert.Equal(("the-old-crate", "The old crate"), (HudRig.Named("Photo Viewer").GetComponent<Image>()!.sprite!.texture!.name, Text("Photo Title")));
    }

    [Fact]
    public void The_Bag_app_opens_the_inventory_and_P_takes_the_phone_away_leaving_it_open()
    {
        using var rig = OpenPhone();
        Unlock(rig);
        // Pages count from 0, so this is the second one, where the Bag icon lies. It has to scroll
        // into view before the pointer can click it.
        HudRig.Named("Home Scroll").GetComponent<ScrollRect>()!.GoToPage(1);
        rig.Step(60);

        rig.ClickOn("App Bag");
        Assert.Equal("Inventory Show", HudRig.StateOf("Inventory"));
        // The same key that opened the phone in OpenPhone now hides it; the inventory's state must
        // not follow.
        rig.Key(KeyCode.P);
        Assert.Equal(("Phone Hide", "Inventory Show"), (HudRig.StateOf("Phone"), HudRig.StateOf("Inventory")));
    }

    /// <summary>One run of the game's HUD scene on a data folder that outlives it.</summary>
    private sealed class Run : IDisposable
    {
        private readonly IDisposable _current;

        /// <summary>
        /// Order matters here. The assembly is registered before the scene is read, the sink is
        /// attached before loading so that warnings at start are caught, and the stored index is
        /// written before the wallpaper components start and read it. A null index leaves the
        /// setting absent, as on a first run.
        /// </summary>
        public Run(TempFolder folder, int? stored = null)
        {
            JsonContent.RegisterAssembly(typeof(PhoneWallpaper).Assembly);
            Runtime = new Runtime(new RuntimeOptions { DataFolder = folder.PathOf("data"), ContentRoot = Repository.Content, ContentReader = JsonContent.Reader, FixedFrameTime = 1f / 60f, StrictMode = true });
            Runtime.Screen.width = 1280;
            Runtime.Screen.height = 720;
            Runtime.Log.AddSink(Log);
            _current = Runtime.MakeCurrent();
            if (stored is { } index)
            {
                Runtime.Settings.SetInt("Wallpaper", index);
            }

            Assert.NotNull(Runtime.Scenes.LoadSceneNow(HudRig.HudScene));
            Runtime.Step();
        }

        public Runtime Runtime { get; }

        public CaptureLogSink Log { get; } = new();

        /// <summary>
        /// Gives "(none)" when the image has no sprite or texture, so a failed comparison prints a
        /// readable value. Being static, it also serves the test that uses a MenuRig.
        /// </summary>
        public static string Shown(string image) => HudRig.Named(image).GetComponent<Image>()!.sprite?.texture?.name ?? "(none)";

        public void Dispose()
        {
            _current.Dispose();
            Runtime.Dispose();
        }
    }

    [Fact]
    public void A_wallpaper_picked_shows_on_the_home_and_lock_screens_at_once_and_again_after_a_restart()
    {
        using var folder = new TempFolder();
        // The block disposes the first run before the second is created on the same folder, so the
        // choice can reach the second only through stored data.
        using (var first = new Run(folder))
        {
            Assert.Equal(("dusk-ridge", "dusk-ridge"), (Run.Shown("Home Wallpaper"), Run.Shown("Lock Wallpaper")));
            Assert.False(first.Runtime.Settings.HasKey("Wallpaper"));

            var picker = HudRig.Named("Pick Aurora").GetComponent<Button>()!;
            // Invoked directly because Run has no pointer to click with. No frame is stepped
            // before the next assertion, which is what "at once" in the test's name means.
            picker.onClick.Invoke();
            Assert.Equal(("aurora", "aurora"), (Run.Shown("Home Wallpaper"), Run.Shown("Lock Wallpaper")));
            Assert.Equal(1, first.Runtime.Settings.GetInt("Wallpaper"));
            first.Runtime.Step();
        }

        using var second = new Run(folder);

        Assert.Equal(("aurora", "aurora"), (Run.Shown("Home Wallpaper"), Run.Shown("Lock Wallpaper")));
        Assert.Empty(second.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Picking_a_wallpaper_with_the_pointer_stores_it()
    {
        using var rig = OpenPhone();
        Unlock(rig);
        rig.ClickOn("App Wallpapers");

        rig.ClickOn("Pick Dunes");

        // Dunes is the last of the six wallpapers, counted from 0.
        Assert.Equal(5, rig.Runtime.Settings.GetInt("Wallpaper"));
        Assert.Equal("dunes", Run.Shown("Home Wallpaper"));
        Assert.Equal("dunes", Run.Shown("Lock Wallpaper"));
    }

    [Fact]
    public void A_stored_wallpaper_past_the_six_on_offer_starts_the_phone_on_the_first_and_each_screen_says_so()
    {
        using var folder = new TempFolder();
        using var run = new Run(folder, stored: 9);

        Assert.Equal(("dusk-ridge", "dusk-ridge"), (Run.Shown("Home Wallpaper"), Run.Shown("Lock Wallpaper")));
        var warnings = run.Log.Messages(LogLevel.Warning).ToArray();
        // One warning comes from the home screen and one from the lock screen, since each reads
        // the setting for itself. Valid indexes are 0 to 5, so 9 is refused by both.
        Assert.Equal(2, warnings.Length);
        Assert.All(warnings, w => Assert.Contains("the stored wallpaper 9 is not one of the 6 in ImageList; the first one is shown", w, StringComparison.Ordinal));
        Assert.Empty(run.Log.Messages(LogLevel.Error));
    }
}
