/*
 * Plays the real menu content through ScreensRig, which boots a scene, sends mouse and key input
 * and steps frames. Tests then read the outcome from the UI description, the components, the
 * stored settings and the open scenes. Most page changes are animated, so a click is followed by a
 * wait before the states are compared. Scene loads finish in the background and are awaited by
 * condition instead of by a fixed time. Clicks use fixed window positions, so moving a control in
 * the content means changing the numbers here.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Packages.Android;
using Openfield.Game.Packages.Loading;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>
/// The title and the main menu of content/, headless: what a player's keys and clicks (at the
/// places the menu tour uses) do to the pages, the settings, the loading screen and the scenes.
/// </summary>
public sealed class ScreensMenuTests
{
    private const string Menu = "scenes/MainMenu.json";

    // window pixels, from the top-left, as the menu tour clicks
    private static readonly (float X, float Y) PlayTab = (684, 48);
    private static readonly (float X, float Y) CharacterTab = (844, 48);
    private static readonly (float X, float Y) SettingsTab = (1004, 48);
    private static readonly (float X, float Y) CreditsTab = (1164, 48);
    private static readonly (float X, float Y) PlayButton = (640, 376);
    private const float SliderLeft = 538f;
    private const float SliderWidth = 440f;
    private const float FirstSliderY = 328f;
    private const float SecondSliderY = 410f;

    /// <summary>
    /// Turns a fraction of the track into a window x: 0 gives 538, 0.5 gives 758 and 1 gives 978.
    /// </summary>
    private static float SliderX(float fraction) => SliderLeft + (SliderWidth * fraction);

    /// <summary>
    /// Answers that no permission is granted, so the title has a reason to ask, and keeps the
    /// requests for the test to compare.
    /// </summary>
    private sealed class RecordingPermissions : IPermissionService
    {
        public List<string> Asked { get; } = [];

        public bool HasUserAuthorizedPermission(string permission) => false;

        public void RequestUserPermission(string permission) => Asked.Add(permission);
    }

    /// <summary>
    /// Keeps the address instead of opening it, so the test can compare it without starting a
    /// browser.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
    }

    [Theory]
    [InlineData("scenes/Title.json")]
    [InlineData("scenes/MainMenu.json")]
    [InlineData("scenes/Loading.json")]
    [InlineData("scenes/RadialDemo.json")]
    public void Each_screen_loads_and_runs_without_a_problem(string scene)
    {
        using var rig = new ScreensRig();
        // The scene is loaded directly, without GameBoot, so each screen has to run without the
        // boot's companions and settings from boot.json.
        Assert.NotNull(rig.Runtime.Scenes.LoadSceneNow(scene));
        rig.Wait(1f);
        Assert.Empty(rig.Host.Errors);
        Assert.Empty(rig.Host.Warnings);
    }

    [Fact]
    public void The_build_list_starts_with_the_menu_and_the_world_so_the_demo_keys_reach_them()
    {
        using var rig = new ScreensRig();
        // Only the list is read and no scene is opened. The order matters because the radial
        // demo's keys 1 and 2 load by position, 0 and 1.
        GameBoot.ReadBuildList(rig.Runtime);
        Assert.Equal(Menu, rig.Runtime.Scenes.GetScenePathByBuildIndex(0));
        Assert.Equal("scenes/World.json", rig.Runtime.Scenes.GetScenePathByBuildIndex(1));
        Assert.Contains("scenes/Title.json", rig.Runtime.Scenes.BuildList);
        Assert.Contains("scenes/RadialDemo.json", rig.Runtime.Scenes.BuildList);
    }

    [Fact]
    public void The_game_opens_on_the_title_which_asks_for_storage_and_any_key_fades_it_into_the_main_menu()
    {
        using var rig = new ScreensRig();
        var phone = new RecordingPermissions();
        // Installed before the boot, because the requests are compared straight after it.
        Permission.Install(rig.Runtime, phone);

        Assert.Equal("scenes/Title.json", rig.Boot().path);
        // The requests are sorted first, so the order in which the title asks does not matter, but
        // a missing or repeated request fails.
        Assert.Equal([Permission.ExternalStorageRead, Permission.ExternalStorageWrite], phone.Asked.Order(StringComparer.Ordinal));
        rig.Wait(1f);
        // A second has passed without a key, so the title does not move on by itself.
        Assert.Equal("scenes/Title.json", rig.ActiveScene);
        Assert.Equal("Title In", rig.StateOf("Title Canvas"));
        Assert.Equal("Blink", rig.StateOf("Title Canvas/Prompt"));

        rig.Press(KeyCode.Space);
        Assert.Equal("Title Out", rig.StateOf("Title Canvas"));
        Assert.Equal("Prompt Out", rig.StateOf("Title Canvas/Prompt"));
        // The search covers inactive objects, so null means the two are gone rather than switched
        // off. A second key press then finds neither of them.
        Assert.Null(SceneObject.FindIncludingInactive("Title Flow"));
        Assert.Null(SceneObject.FindIncludingInactive("Press Any Key"));

        rig.WaitForScene(Menu);
        // The loading scene stays open beside the menu with its screen object switched off, which
        // is why later tests allow for it in the list of open scenes.
        Assert.Equal([Menu, "scenes/Loading.json"], rig.Runtime.Scenes.OpenScenes.Select(s => s.path));
        Assert.False(SceneObject.FindIncludingInactive("Loading Screen")!.activeSelf);
        var ui = rig.Ui;
        Assert.Equal("Play Page", Assert.Single(ui.tabs).currentPanel);
        Assert.Equal("TP Open", rig.StateOf("Menu Canvas/Top Bar/Tabs/Play Tab"));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_tab_shows_its_page_and_its_button_and_a_hidden_page_takes_no_clicks()
    {
        using var rig = new ScreensRig();
        rig.Boot(Menu);

        rig.Click(SettingsTab.X, SettingsTab.Y);
        rig.Wait(0.4f);
        Assert.Equal("Settings Page", rig.Ui.tabs[0].currentPanel);
        // The states are compared in pairs because a change of tab must close the old page and
        // button as well as open the new ones.
        Assert.Equal(("Panel Close", "Panel Open"), (rig.StateOf("Menu Canvas/Pages/Play Page"), rig.StateOf("Menu Canvas/Pages/Settings Page")));
        Assert.Equal(("TP Close", "TP Open"), (rig.StateOf("Menu Canvas/Top Bar/Tabs/Play Tab"), rig.StateOf("Menu Canvas/Top Bar/Tabs/Settings Tab")));
        var play = rig.Component<CanvasGroup>("Play Page");
        Assert.Equal((0f, false), (play.alpha, play.blocksRaycasts));

        // where Play is on the play page, the hidden page lets the click through: no loading starts
        rig.Click(PlayButton.X, PlayButton.Y);
        rig.Step(2);
        // The pattern holds both when there is no loading screen and when there is one that is not
        // loading.
        Assert.True(LoadingScreen.Instance is not { isLoading: true });

        // The second click comes only three frames after the first, so the Credits page is
        // interrupted while it opens. It must still end closed, with Character the only open page
        // of the three.
        rig.Click(CreditsTab.X, CreditsTab.Y);
        rig.Click(CharacterTab.X, CharacterTab.Y);
        rig.Wait(0.4f);
        Assert.Equal("Character Page", rig.Ui.tabs[0].currentPanel);
        Assert.Equal(["Panel Close", "Panel Open", "Panel Close"], new[] { "Settings Page", "Character Page", "Credits Page" }.Select(p => rig.StateOf($"Menu Canvas/Pages/{p}")));
    }

    [Fact]
    public void The_settings_act_at_once_and_are_stored()
    {
        using var rig = new ScreensRig();
        rig.Boot(Menu);
        rig.Click(SettingsTab.X, SettingsTab.Y);
        rig.Wait(0.4f);
        // This is the brightness with nothing stored, and it marks the middle of the slider, where
        // the drag below takes hold of the handle.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), rig.Runtime.Services.Get<RenderSettings>().Look.ambientLight);

        // The drag runs from x 758 to 890. The second slider is only clicked, at x 802, so both
        // ways of setting a value are covered.
        rig.Drag(SliderX(0.5f), FirstSliderY, SliderX(0.8f));
        rig.Click(SliderX(0.6f), SecondSliderY);
        rig.Step();
        var ambient = rig.Runtime.Services.Get<RenderSettings>().Look.ambientLight;
        Assert.Equal(0.8f, ambient.r, 3);
        Assert.Equal(0.8f, rig.Runtime.Settings.GetFloat(MenuSettingsStore.BrightnessKey), 3);
        // The same 6 must reach the driver, the material that draws the preview and the stored
        // settings. Checking one alone would miss a broken link to the others.
        Assert.Equal(6f, rig.Component<Menk_ManageBlur>("Blur Driver").blurSize, 3);
        Assert.Equal(6f, rig.Component<Image>("Blur Preview").material!.GetFloat(Menk_ManageBlur.RadiusProperty), 3);
        Assert.Equal(6f, rig.Runtime.Settings.GetFloat(MenuSettingsStore.BlurKey), 3);
        Assert.Equal("80%", rig.Component<Text>("Brightness Value").text);

        // the sub-pages change through the pager, which fades one out and the next in
        rig.Click(390, 338);
        rig.Wait(0.5f);
        var pager = Assert.Single(rig.Ui.pagers);
        // The pager counts from zero, so index 1 is the second sub-page.
        Assert.Equal((1, "Audio"), (pager.currentPanelIndex, pager.currentPanel));
        Assert.False(SceneObject.FindIncludingInactive("Display")!.activeSelf);
        // With Display switched off, the same row of the window now belongs to the volume slider.
        // It starts full, so the drag begins at the right end, x 978, and ends at 846.
        rig.Drag(SliderX(1f), FirstSliderY, SliderX(0.7f));
        Assert.Equal(0.7f, AudioSettings.Of(rig.Runtime).volume, 3);
        Assert.Equal(0.7f, rig.Runtime.Settings.GetFloat(MenuSettingsStore.VolumeKey), 3);

        rig.Click(390, 400);
        rig.Wait(0.5f);
        var postcard = rig.Component<Image>("Postcard").material!;
        // Progress strictly between the ends shows that the dissolve is running and has not jumped
        // to its result.
        var burning = postcard.GetFloat(Menk_DissolveEdge.ProgressProperty);
        Assert.InRange(burning, 0.01f, 0.99f);
        // This slider has a shorter track than the others: it starts at 538 and is 188 wide, so
        // 0.9 falls at x 707.2.
        rig.Click(532f + 6f + (188f * 0.9f), 472f);
        rig.Step();
        // The ring must copy the slider's value exactly, while the value itself is compared with
        // 0.9 to two decimals because it comes from a pointer position.
        Assert.Equal(rig.Slider("Radial Slider").value, rig.Component<Image>("Ring Fill").fillAmount);
        Assert.Equal(0.9f, rig.Component<Image>("Ring Fill").fillAmount, 2);
        Assert.Equal(0.9f, rig.Runtime.Settings.GetFloat(MenuSettingsStore.RadialKey), 2);
        rig.Wait(2.5f);
        Assert.True(postcard.GetFloat(Menk_DissolveEdge.ProgressProperty) <= 0f, "the postcard has burnt fully into view");
        // Once the picture is fully shown, the object that drives the dissolve is switched off.
        Assert.False(SceneObject.FindIncludingInactive("Dissolve Driver")!.activeSelf);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void Settings_kept_from_an_earlier_run_are_set_back_and_applied_when_the_menu_opens()
    {
        using var rig = new ScreensRig();
        var settings = rig.Runtime.Settings;
        // The values are stored before the boot because the menu reads them as it opens. Each
        // differs from what the other tests start with, so a default cannot pass for a restored
        // value.
        settings.SetFloat(MenuSettingsStore.BrightnessKey, 0.25f);
        settings.SetFloat(MenuSettingsStore.VolumeKey, 0.4f);
        settings.SetFloat(MenuSettingsStore.BlurKey, 7f);
        settings.SetFloat(MenuSettingsStore.RadialKey, 0.3f);

        rig.Boot(Menu);
        rig.Step();

        // The sliders are listed in the order of the expected values. The lines below check that
        // the values were also applied, not only shown on the sliders.
        Assert.Equal([0.25f, 0.4f, 7f, 0.3f], new[] { "Brightness Slider", "Master volume Slider", "Blur strength Slider", "Radial Slider" }.Select(n => rig.Slider(n).value));
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1f), rig.Runtime.Services.Get<RenderSettings>().Look.ambientLight);
        Assert.Equal(0.4f, AudioSettings.Of(rig.Runtime).volume);
        Assert.Equal(7f, rig.Component<Menk_ManageBlur>("Blur Driver").blurSize);
        Assert.Equal("25%", rig.Component<Text>("Brightness Value").text);
    }

    [Fact]
    public void The_side_menu_the_pie_on_Tab_the_controls_on_F1_and_the_news_card_open_and_close()
    {
        using var rig = new ScreensRig();
        rig.Boot(Menu);
        Assert.Contains("Side Menu Closed", rig.Host.Infos);

        rig.Click(70, 48);
        rig.Wait(0.4f);
        Assert.True(Assert.Single(rig.Ui.sideMenus).isOpen);
        Assert.Equal("Side Menu Opening", rig.StateOf("Menu Canvas/Side Menu"));
        // The drawer slides, so its position is checked besides its state: x is 0 when it is fully
        // out.
        Assert.Equal(0f, rig.Component<RectTransform>("Drawer").anchoredPosition.X, 3);
        rig.Click(282, 54);
        rig.Wait(0.4f);
        Assert.False(rig.Ui.sideMenus[0].isOpen);
        Assert.Equal("Side Menu Closing", rig.StateOf("Menu Canvas/Side Menu"));

        // HoldKey is used because the pie stays open only while Tab is down. Press would not leave
        // time to click an item.
        rig.Runtime.Input.HoldKey(KeyCode.Tab);
        rig.Wait(0.3f);
        Assert.Equal("Pie Open", rig.StateOf("Menu Canvas/Pie Menu"));
        Assert.True(rig.Component<CanvasGroup>("Pie Menu").blocksRaycasts);
        // the pie's items change the tab while it is held
        rig.Click(640 + 128, 382);
        rig.Runtime.Input.ReleaseKey(KeyCode.Tab);
        rig.Wait(0.3f);
        Assert.Equal("Pie Close", rig.StateOf("Menu Canvas/Pie Menu"));
        Assert.Equal("Character Page", rig.Ui.tabs[0].currentPanel);

        rig.Press(KeyCode.F1);
        rig.Wait(0.3f);
        Assert.Equal("Demo Open", rig.StateOf("Menu Canvas/Controls Panel"));
        // The same key closes the panel, so two presses bring it back to where it was.
        rig.Press(KeyCode.F1);
        rig.Wait(0.3f);
        Assert.Equal("Demo Close", rig.StateOf("Menu Canvas/Controls Panel"));

        // The pie has left the Character page open, so the Play tab must come back before its news
        // button can be clicked.
        rig.Click(PlayTab.X, PlayTab.Y);
        rig.Wait(0.4f);
        rig.Click(810, 488);
        rig.Wait(0.4f);
        Assert.True(SceneObject.FindIncludingInactive("News")!.activeSelf);
        // News and Play Content both lie inside the Play page and change places, so the page
        // itself stays open.
        Assert.Equal(("Panel Close", "Panel Open"), (rig.StateOf("Menu Canvas/Pages/Play Page/Play Content"), rig.StateOf("Menu Canvas/Pages/Play Page/News")));
        rig.Click(640, 550);
        rig.Wait(0.4f);
        Assert.Equal(("Panel Open", "Panel Close"), (rig.StateOf("Menu Canvas/Pages/Play Page/Play Content"), rig.StateOf("Menu Canvas/Pages/Play Page/News")));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void The_character_entry_opens_the_creator_through_the_loading_screen_and_says_coming_soon_without_it()
    {
        using var rig = new ScreensRig();
        rig.Boot(Menu);
        rig.Click(CharacterTab.X, CharacterTab.Y);
        rig.Wait(0.4f);

        // a build without the creator scene: the button says so and the menu stays
        var entry = SceneObject.FindIncludingInactive("Character Entry")!.GetComponent<SceneEntry>()!;
        // The scene name from the content is kept so that the same button can be tried again with
        // its real target.
        var shipped = entry.sceneName;
        entry.sceneName = "scenes/NoSuchCreator.json";
        rig.Click(640, 498);
        rig.Step();
        Assert.True(SceneObject.FindIncludingInactive("Coming Soon")!.activeSelf);
        Assert.Equal(Menu, rig.ActiveScene);

        // the game's own creator scene opens through the loading screen
        entry.sceneName = shipped;
        rig.Click(640, 498);
        // Read right after the click, while the loading screen still exists. It shows that the
        // entry goes through that screen and does not load the scene directly.
        Assert.Equal("scenes/CharacterCreator.json", LoadingScreen.Instance?.sceneName);
        rig.WaitForScene("scenes/CharacterCreator.json");
    }

    [Fact]
    public void Play_goes_through_the_loading_screen_into_the_world_and_Esc_there_comes_back_to_the_menu()
    {
        using var rig = new ScreensRig();
        rig.Boot(Menu);
        rig.Click(PlayButton.X, PlayButton.Y);
        rig.Step();

        var loading = rig.Ui.loading;
        Assert.NotNull(loading);
        Assert.True(loading.isLoading);
        Assert.Equal("scenes/World.json", loading.sceneName);
        // The first frame has no smoothing gap between the reported progress and the bar.
        Assert.Equal(loading.progress, loading.barFill);
        Assert.Contains(rig.Ui.canvases, c => c.path == "Loading Screen");
        // The old scene stays active while the new one is read, with the loading screen drawn over
        // it.
        Assert.Equal(Menu, rig.ActiveScene);

        // Both conditions are needed: the World becomes active before the loading screen has gone.
        rig.Host.WaitUntil(() => rig.ActiveScene == "scenes/World.json" && LoadingScreen.Instance is null, "the World to open and the loading screen to go");
        Assert.Contains(rig.Runtime.Scenes.OpenScenes, s => s.path == "scenes/Props.json");
        // on a loaded machine the screen's longest wait can end before the reads do; the world streams on behind it
        rig.Host.WaitUntil(() => rig.Runtime.Scenes.OpenScenes.Any(s => s.path.StartsWith("scenes/Tiles/", StringComparison.Ordinal)), "a tile to open");

        rig.Press(KeyCode.Escape);
        rig.WaitForScene(Menu);
        Assert.False(rig.Runtime.QuitRequested);
        // Props and the tiles must be closed too. Only the menu and the loading scene may remain.
        Assert.DoesNotContain(rig.Runtime.Scenes.OpenScenes, s => s.path != Menu && s.path != "scenes/Loading.json");

        // in the menu, Esc still ends the game
        rig.Press(KeyCode.Escape);
        Assert.True(rig.Runtime.QuitRequested);
    }

    [Fact]
    public void Esc_while_the_first_tiles_are_still_loading_leaves_no_tile_behind_in_the_menu()
    {
        using var rig = new ScreensRig();
        rig.Boot(Menu);
        rig.Click(PlayButton.X, PlayButton.Y);
        // Unlike the test above, this does not wait for the loading screen to go, so Escape comes
        // while tiles are still being read.
        rig.Host.WaitUntil(() => rig.ActiveScene == "scenes/World.json", "the World to open");

        // the tiles are asked for in the World's first frames and read in the background
        rig.Step();
        rig.Press(KeyCode.Escape);
        rig.WaitForScene(Menu);
        rig.Host.WaitUntil(() => !rig.Runtime.Scenes.HasPendingWork, "the reads asked for to finish");
        // The extra half second gives a tile whose read ended late the chance to open, which the
        // list below would show.
        rig.Wait(0.5f);

        Assert.Equal([Menu, "scenes/Loading.json"], rig.Runtime.Scenes.OpenScenes.Select(s => s.path));
        Assert.Null(LoadingScreen.Instance);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void The_world_entered_a_second_time_streams_its_tiles_again()
    {
        using var rig = new ScreensRig();
        rig.Boot(Menu);
        // The second visit matters: a streamer that still counted the first visit's tiles as
        // loaded would open none, and the wait for four would fail.
        for (var visit = 0; visit < 2; visit++)
        {
            rig.Click(PlayButton.X, PlayButton.Y);
            rig.Host.WaitUntil(() => rig.ActiveScene == "scenes/World.json" && LoadingScreen.Instance is null, $"the World to open, visit {visit + 1}");
            // the loading screen may give up waiting before the reads end on a loaded machine: the tiles still come
            rig.Host.WaitUntil(() => rig.Runtime.Scenes.OpenScenes.Count(s => s.path.StartsWith("scenes/Tiles/", StringComparison.Ordinal)) == 4, $"the four tiles around the start, visit {visit + 1}");
            rig.Press(KeyCode.Escape);
            rig.WaitForScene(Menu);
        }

        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void The_credits_link_opens_the_games_page_and_Exit_quits()
    {
        using var rig = new ScreensRig();
        var opener = new RecordingOpener();
        // Added before the boot, so the service is in place before any menu object runs.
        rig.Runtime.Services.Add<IUrlOpener>(opener);
        rig.Boot(Menu);
        rig.Click(CreditsTab.X, CreditsTab.Y);
        rig.Wait(0.4f);

        rig.Click(640, 536);
        Assert.Equal(["https://openfield.example/credits"], opener.Opened);

        rig.Click(1170, 678);
        // The message shows that the quit came from the Exit button's own action.
        Assert.Contains("As you wish! :)", rig.Host.Infos);
        Assert.True(rig.Runtime.QuitRequested);
    }
}
