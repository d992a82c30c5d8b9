/*
 * Follows a scene change made through LoadingScreen from the Play button to the moment the screen
 * is gone. The screen moves to the persistent scene, holds the load at 0.9 by keeping
 * allowSceneActivation false, and releases it once the read is done and its minimum time has
 * passed. In a tiled world it then stays until the tiles are open or its longest wait runs out.
 * Tests set the screen's times right after starting a load, before the next frame, and then step
 * the host. GatedContent and TileGates hold reads back so that the states in between can be
 * examined.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Packages.Loading;
using Openfield.Game.Packages.World;
using Openfield.Game.Tests.Support;
using Openfield.Game.Ui;
using Openfield.Game.World;

namespace Openfield.Game.Tests.Ui;

/// <summary>Play through the loading screen: shown, kept across the load, the scene held at 0.9 until released, then gone.</summary>
public class LoadingScreenTests
{
    /// <summary>A menu scene with a Play button's target, and a next scene; both made by code and in the build list.</summary>
    private static TestHost Host(float timeScale = 1f)
    {
        var host = new TestHost();
        // Set before the first scene loads, so a scale of 0 covers the whole test, as when Play is
        // pressed in a paused game.
        host.Runtime.Clock.TimeScale = timeScale;
        var scenes = host.Runtime.Scenes;
        // The root object carries Tarn_LoadScene, which the Play property looks up by the name
        // "menu-root".
        scenes.RegisterBuilder("scenes/Menu.json", s => host.Runtime.CreateObject("menu-root", s).AddComponent<Tarn_LoadScene>());
        scenes.RegisterBuilder("scenes/Next.json", s => host.Runtime.CreateObject("next-root", s));
        // Both scenes must be listed, since tests ask for them by short name, such as "Next" for
        // "scenes/Next.json".
        scenes.SetBuildList(["scenes/Menu.json", "scenes/Next.json"]);
        Assert.NotNull(scenes.LoadSceneNow("scenes/Menu.json"));
        host.Step();
        return host;
    }

    /// <summary>
    /// Looked up anew on each use, so it works while the menu scene is loaded and fails with a null
    /// reference once "menu-root" is gone.
    /// </summary>
    private static Tarn_LoadScene Play => SceneObject.Find("menu-root")!.GetComponent<Tarn_LoadScene>()!;

    /// <summary>
    /// Unscaled time goes on when the time scale is 0, so the same limits hold for both cases of
    /// the test below.
    /// </summary>
    private static double Seconds(TestHost host) => host.Runtime.Clock.UnscaledTime;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_screen_shows_survives_the_load_holds_the_scene_for_its_minimum_time_then_lets_it_in_and_goes(float timeScale)
    {
        using var host = Host(timeScale);
        Play.ChangeToScene("Next");
        var screen = LoadingScreen.Instance!;
        // Half a second leaves room to observe the hold at 0.9. The value is set after the load
        // has begun but before a frame runs, so the screen still reads it.
        screen.minimumShowSeconds = 0.5f;
        var op = screen.operation!;
        var shownAt = Seconds(host);
        // The handler runs at the moment a scene comes in, which stepping from outside could miss.
        // One entry of true means one scene loaded and the screen was still up.
        var aliveWhenLoaded = new List<bool>();
        Scenes.sceneLoaded += (_, _) => aliveWhenLoaded.Add(screen.sceneObject.activeInHierarchy);

        Assert.True(screen.sceneObject.activeInHierarchy);
        // Being in the persistent scene is what lets the screen outlive the menu, whose objects go
        // when the next scene replaces it.
        Assert.Equal(SceneManager.PersistentSceneName, screen.sceneObject.scene.name);
        Assert.Equal(LoadingScreen.SortingOrder, screen.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal("Loading 0%", screen.progressText!.text);
        Assert.False(op.allowSceneActivation);

        // the read is done at once, and the scene waits at 0.9 while the screen's time runs
        Assert.True(host.StepUntil(() => op.progress >= 0.9f));
        // Five further frames show that the operation really waits at 0.9 and was not just passing
        // through. The menu must still exist during that time.
        host.Step(5);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.NotNull(SceneObject.Find("menu-root"));
        Assert.Equal(0.9f, screen.progress);
        Assert.Equal(0.9f, screen.progressImage!.fillAmount);
        Assert.Equal("Loading 90%", screen.progressText.text);

        Assert.True(host.StepUntil(() => op.isDone));
        // The lower bound is the minimum show time; the upper one allows a few frames for the
        // scene to come in after its release.
        Assert.InRange(Seconds(host) - shownAt, 0.5, 0.6);
        Assert.False(op.failed);
        Assert.Equal([true], aliveWhenLoaded);
        Assert.Equal("scenes/Next.json", Scenes.GetActiveScene().path);
        Assert.NotNull(SceneObject.Find("next-root"));
        Assert.Null(SceneObject.Find("menu-root"));

        // The screen goes in the frame after the scene is in, so there is no frame without either.
        host.Step();
        Assert.True(screen.sceneObject.destroyed);
        Assert.Null(LoadingScreen.Instance);
        Assert.Null(SceneObject.Find(LoadingScreen.ObjectName));
        Assert.Empty(host.Errors);
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void While_the_scene_is_still_being_read_the_screen_waits_past_its_minimum_time()
    {
        using var host = Host();
        // The callback builds the scene's root from the file name, so "scenes/Slow.json" yields
        // "Slow-root", the object looked for at the end.
        using var content = new GatedContent(path => _ = new SceneObject(Path.GetFileNameWithoutExtension(path) + "-root"));
        // Replaced after Host has loaded the menu, so the gate holds back the next scene alone.
        host.Runtime.Content = content;

        var op = LoadingScreen.LoadScene(host.Runtime, "scenes/Slow.json")!;
        var screen = LoadingScreen.Instance!;
        // With no minimum time, the closed gate is the one thing left that can keep the screen up.
        screen.minimumShowSeconds = 0f;
        // The read starts on another thread, which host steps do not drive, so this waits in real
        // time. Ten seconds is a limit for failure, not a normal wait.
        Assert.True(SpinWait.SpinUntil(() => content.Reads >= 1, TimeSpan.FromSeconds(10)));
        host.Step(10);

        // An unfinished read shows as 0.5, which keeps it apart from the 0.9 of a scene that is
        // read and waiting.
        Assert.Equal(0.5f, op.progress);
        Assert.False(op.allowSceneActivation);
        Assert.Equal(0.5f, screen.progress);
        Assert.Equal("Loading 50%", screen.progressText!.text);
        Assert.NotNull(SceneObject.Find("menu-root"));

        content.Open();
        Assert.True(host.StepUntil(() => op.isDone));
        host.Step();

        Assert.NotNull(SceneObject.Find("Slow-root"));
        Assert.True(screen.sceneObject.destroyed);
    }

    [Fact]
    public void A_scene_that_does_not_exist_is_an_error_the_screen_hides_and_the_menu_goes_on()
    {
        using var host = Host();
        // The missing scene is expected to be recorded in host.Errors while the menu runs on, so
        // strict mode is off for this test.
        host.Runtime.StrictMode = false;
        Play.ChangeToScene("Nowhere");
        var screen = LoadingScreen.Instance!;
        screen.minimumShowSeconds = 0.1f;
        var op = screen.operation!;

        // A failed load still ends with isDone true; failed has to be read to tell it from a
        // success.
        Assert.True(host.StepUntil(() => op.isDone));
        host.Step(3);

        Assert.True(op.failed);
        Assert.Contains(host.Errors, e => e.StartsWith("scenes/Nowhere.json", StringComparison.Ordinal));
        // The warning repeats the name as it was asked for, while the error above begins with the
        // full path.
        Assert.Equal(["Loading Screen: 'Nowhere' could not be loaded; the current scene stays"], host.Warnings);
        Assert.False(screen.isLoading);
        // After a failure the screen is hidden but not destroyed, which is why the second Play
        // below finds the same instance.
        Assert.False(screen.sceneObject.activeInHierarchy);
        Assert.False(host.Runtime.Scenes.HasPendingWork);
        Assert.Equal("scenes/Menu.json", Scenes.GetActiveScene().path);

        // the menu still works: Play again, with the same screen
        Play.ChangeToScene("Next");
        Assert.Same(screen, LoadingScreen.Instance);
        Assert.True(screen.sceneObject.activeInHierarchy);
        Assert.True(host.StepUntil(() => SceneObject.Find("next-root") is not null));
    }

    [Fact]
    public void A_second_scene_asked_for_during_a_load_is_refused_and_the_first_goes_on()
    {
        using var host = Host();
        Play.ChangeToScene("Next");
        var screen = LoadingScreen.Instance!;
        screen.minimumShowSeconds = 0.1f;

        // "Menu" is a scene that exists and is in the build list, so null here comes from the load
        // under way, not from a bad name.
        Assert.Null(LoadingScreen.LoadScene(host.Runtime, "Menu"));

        Assert.Equal(["Loading Screen: already loading 'Next'; 'Menu' was not loaded"], host.Warnings);
        // The refused call must not have created a second screen on top of the first.
        Assert.Single(host.Runtime.Objects, o => o.name == LoadingScreen.ObjectName);
        Assert.True(host.StepUntil(() => SceneObject.Find("next-root") is not null));
    }

    [Fact]
    public void The_screen_the_menu_carries_is_used_kept_and_its_slider_shows_the_progress()
    {
        using var host = new TestHost();
        var scenes = host.Runtime.Scenes;
        // The menu brings its own screen: an inactive child of its canvas with a slider from 0 to
        // 10. The range differs from 0 to 1 so that a value written without scaling would show.
        scenes.RegisterBuilder("scenes/Menu.json", s =>
        {
            var canvas = host.Runtime.CreateObject("Menu Canvas", s);
            canvas.AddComponent<Canvas>();
            var held = host.Runtime.CreateObject("Menu Loading", s);
            held.transform.SetParent(canvas.transform, worldPositionStays: false);
            var slider = held.AddComponent<Slider>();
            slider.minValue = 0f;
            slider.maxValue = 10f;
            var screen = held.AddComponent<LoadingScreen>();
            screen.progressSlider = slider;
            screen.minimumShowSeconds = 0.2f;
            held.SetActive(false);
        });
        scenes.RegisterBuilder("scenes/Next.json", s => host.Runtime.CreateObject("next-root", s));
        scenes.LoadSceneNow("scenes/Menu.json");
        host.Step();
        var sliderChanges = new List<float>();
        // The carried object is inactive until a load starts, so the search has to include
        // inactive objects.
        var carried = SceneObject.FindIncludingInactive("Menu Loading")!;
        carried.GetComponent<Slider>()!.onValueChanged.AddListener(sliderChanges.Add);

        var op = LoadingScreen.LoadScene(host.Runtime, "scenes/Next.json")!;

        Assert.Same(carried.GetComponent<LoadingScreen>(), LoadingScreen.Instance);
        Assert.True(carried.activeInHierarchy);
        // The screen was a child of the menu's canvas, which goes away with the menu. It must
        // therefore become a root object and have a Canvas of its own to keep drawing.
        Assert.Null(carried.transform.parent);
        Assert.NotNull(carried.GetComponent<Canvas>());
        Assert.Equal(SceneManager.PersistentSceneName, carried.scene.name);
        Assert.True(host.StepUntil(() => op.progress >= 0.9f));
        host.Step();
        // A progress of 0.9 on a range of 0 to 10 gives 9.
        Assert.Equal(9f, carried.GetComponent<Slider>()!.value, 4);

        var aliveWhenLoaded = new List<bool>();
        scenes.sceneLoaded += (_, _) => aliveWhenLoaded.Add(carried.activeInHierarchy);
        Assert.True(host.StepUntil(() => op.isDone));
        host.Step();

        Assert.Equal([true], aliveWhenLoaded);
        Assert.Null(SceneObject.Find("Menu Canvas"));
        Assert.True(carried.destroyed);
        // No object with the built-in screen's name means the carried one was used and no other
        // was made beside it.
        Assert.Null(SceneObject.Find(LoadingScreen.ObjectName));
        // the bar is moved without telling anyone: a settings listener on a slider must not hear it
        Assert.Empty(sliderChanges);
    }

    [Fact]
    public void While_it_shows_the_screen_takes_the_pointer_so_the_menu_under_it_gets_no_clicks()
    {
        using var host = Host();
        host.Runtime.Screen.width = 1280;
        host.Runtime.Screen.height = 720;
        var menu = host.Runtime.CreateObject("Menu Canvas");
        menu.AddComponent<Canvas>();
        var buttonObject = host.Runtime.CreateObject("Credits");
        buttonObject.transform.SetParent(menu.transform, worldPositionStays: false);
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The middle of the 1280 by 720 screen set above, where the button lies.
        var at = new Vector2(640f, 360f);

        // Moving, pressing and releasing take a frame each, so the event system sees the button go
        // down and up as separate changes.
        void Click()
        {
            host.Runtime.Input.SetMousePosition(at);
            host.Step();
            host.Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
            host.Step();
            host.Runtime.Input.SetKeyState(KeyCode.Mouse0, false);
            host.Step();
        }

        // This first click proves that the button can be hit at this point; without it, the
        // unchanged count at the end would prove nothing.
        Click();
        Assert.Equal(1, clicks);

        Play.ChangeToScene("Next");
        // Ten seconds keeps the screen up well beyond the three frames a click takes.
        LoadingScreen.Instance!.minimumShowSeconds = 10f;
        Click();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_screen_destroyed_mid_load_lets_the_scene_in_rather_than_holding_it_for_good()
    {
        using var host = Host();
        Play.ChangeToScene("Next");
        var screen = LoadingScreen.Instance!;
        // A minimum of 100 seconds ensures that the scene is let in by the screen's destruction
        // and not by its timer.
        screen.minimumShowSeconds = 100f;
        var op = screen.operation!;
        host.Step(3);
        Assert.False(op.allowSceneActivation);

        // The screen is what holds allowSceneActivation at false, so it has to give the scene free
        // as it goes, or the load would stay at 0.9.
        SceneObject.Destroy(screen.sceneObject);

        Assert.True(host.StepUntil(() => op.isDone));
        Assert.NotNull(SceneObject.Find("next-root"));
    }

    [Fact]
    public void Play_bound_in_a_menu_file_loads_the_scene_through_the_screen()
    {
        using var host = new TestHost();
        // The menu file names Tarn_LoadScene as text, so the game's assembly is registered before
        // the scene is read.
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        host.Folder.Write("content/scenes/Menu.json", """
            {
              "version": 1,
              "objects": [
                { "id": "loader", "name": "Scene Loader", "components": [ { "type": "Tarn_LoadScene" } ] },
                { "id": "play", "name": "Play", "components": [ { "type": "Button", "fields": {
                  "onClick": [ { "target": { "$ref": "loader", "component": "Tarn_LoadScene" }, "method": "ChangeToScene", "argument": "Next" } ]
                } } ] }
              ]
            }
            """);
        host.Folder.Write("content/scenes/Next.json", """{ "version": 1, "objects": [ { "id": "n", "name": "next-root" } ] }""");
        host.Runtime.Scenes.SetBuildList(["scenes/Menu.json", "scenes/Next.json"]);
        Assert.NotNull(host.Runtime.Scenes.LoadSceneNow("Menu"));
        host.Step();

        // The click event is raised directly, so the menu needs no canvas or pointer; what is
        // tested is the binding from file to ChangeToScene("Next").
        SceneObject.Find("Play")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.NotNull(LoadingScreen.Instance);
        Assert.True(host.StepUntil(() => SceneObject.Find("next-root") is not null));
        host.Step();

        Assert.Equal("scenes/Next.json", Scenes.GetActiveScene().path);
        Assert.Null(LoadingScreen.Instance);
        Assert.Empty(host.Errors);
    }

    /// <summary>Tile scenes whose reads each wait for a gate of their own, so they open one at a time.</summary>
    private sealed class TileGates : IContent, IDisposable
    {
        /// <summary>
        /// A gate is made by whoever asks for its path first, the reader or the test. Opening a
        /// tile before its read starts is therefore not lost.
        /// </summary>
        private readonly ConcurrentDictionary<string, ManualResetEventSlim> _gates = new(StringComparer.Ordinal);

        public string Root => "";

        /// <summary>
        /// Counts the paths that have a gate. It equals the number of reads as long as Open has not
        /// been called for a path nobody has read yet.
        /// </summary>
        public int Reads => _gates.Count;

        public void Open(string path) => Gate(path).Set();

        private ManualResetEventSlim Gate(string path) => _gates.GetOrAdd(path, _ => new ManualResetEventSlim(false));

        public bool Exists(string path) => true;

        public PreparedScene? PrepareScene(string path)
        {
            // a pool thread waits here, never the frame; the timeout only stops a broken test from hanging
            Gate(path).Wait(TimeSpan.FromSeconds(30));
            // The built scene holds one object named after the file, enough for the scene to count
            // as loaded.
            return new BuiltScene(path, scene => new SceneObject(Path.GetFileNameWithoutExtension(path)));
        }

        /// <summary>
        /// The tile tests read scenes through PrepareScene and its builder; a call to this or the
        /// two methods below is unexpected and fails loudly.
        /// </summary>
        public void BuildScene(PreparedScene prepared, Scene into) => throw new NotSupportedException();

        public SceneObject Clone(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? placement = null) => throw new NotSupportedException();

        public SceneObject? InstantiateTemplate(string path, Vector3 position, Quaternion rotation, Transform? parent = null) => throw new NotSupportedException();

        public T? LoadAsset<T>(string path) where T : class => null;

        public void Dispose()
        {
            // Set comes first so that a pool thread still waiting on a gate is let go before the
            // gate is disposed.
            foreach (var gate in _gates.Values)
            {
                gate.Set();
                gate.Dispose();
            }
        }
    }

    /// <summary>
    /// The order in which the first tile test opens the gates; its length, 4, is the number of
    /// reads and progress steps expected.
    /// </summary>
    private static readonly string[] Tiles = [WorldHost.TilePath(0, 0), WorldHost.TilePath(1, 0), WorldHost.TilePath(0, 1), WorldHost.TilePath(1, 1)];

    /// <summary>A world of two by two tiles around a camera that holds them all; the tiles read through the gates.</summary>
    private static (WorldHost Host, TileGates Gates) World()
    {
        var host = new WorldHost();
        var gates = new TileGates();
        host.Runtime.Content = gates;
        var scenes = host.Runtime.Scenes;
        // The menu and the world come from registered builders, so the gates see the tiles alone
        // and Reads can be compared with four.
        scenes.RegisterBuilder("scenes/Menu.json", s => host.Runtime.CreateObject("menu-root", s));
        scenes.RegisterBuilder("scenes/World.json", s =>
        {
            var loader = host.Runtime.CreateObject("Terrain Loader", s).AddComponent<TerrainLoaderManager>();
            loader.m_terrainSceneStorage = WorldHost.Grid(2, 2);
            host.Runtime.CreateObject("Streamer", s).AddComponent<TerrainTileStreamer>();
            var camera = host.Runtime.CreateObject("Camera", s);
            // With extents of 1000 around this point and a distance limit of 1000, the four tiles
            // are wanted at once without moving the camera.
            camera.transform.position = new Vector3(256f, 150f, 256f);
            var requester = camera.AddComponent<TerrainLoadRequester>();
            requester.m_loadingExtents = new Vector3(1000f, 1000f, 1000f);
            requester.m_minDistance = 0f;
            requester.m_maxDistance = 1000f;
        });
        scenes.LoadSceneNow("scenes/Menu.json");
        host.Step();
        return (host, gates);
    }

    /// <summary>
    /// GetSceneByPath may give null for a tile not yet known; the pattern turns that into false.
    /// </summary>
    private static bool IsOpen(TestHost host, string path) => host.Runtime.Scenes.GetSceneByPath(path) is { isLoaded: true };

    [Fact]
    public void After_the_world_is_in_the_bar_moves_with_each_tile_that_opens_and_the_screen_goes_with_the_last()
    {
        var (host, gates) = World();
        using var _ = host;
        // Using variables are disposed in reverse order, so the gates open before the host goes
        // and no read is left blocked behind it.
        using var __ = gates;
        var op = LoadingScreen.LoadScene(host.Runtime, "scenes/World.json")!;
        var screen = LoadingScreen.Instance!;
        screen.minimumShowSeconds = 0f;
        // the reads start on other threads: however many frames that takes, this case is not the longest wait's
        screen.maxTileWaitSeconds = float.MaxValue;
        Assert.True(host.StepUntil(() => op.isDone));
        // Waiting for the four reads makes sure that the tiles are pending before the progress is
        // checked.
        Assert.True(host.StepUntil(() => gates.Reads == Tiles.Length));
        host.Step(5);

        Assert.False(screen.destroyed);
        // The world scene is in, yet the bar still shows 0.9: the last tenth belongs to the tiles.
        Assert.Equal(0.9f, screen.progress);
        Assert.Equal("scenes/World.json", Scenes.GetActiveScene().path);

        var seen = new List<float>();
        foreach (var tile in Tiles)
        {
            gates.Open(tile);
            Assert.True(host.StepUntil(() => IsOpen(host, tile)));
            // One more frame lets the screen take note of the opened tile before its progress is
            // read.
            host.Step();
            seen.Add(screen.progress);
        }

        // Progress is 0.9 plus 0.1 times the share of open tiles: one of four gives 0.925, two
        // 0.95, three 0.975 and four 1.
        Assert.Collection(seen, p => Assert.Equal(0.925f, p, 4), p => Assert.Equal(0.95f, p, 4), p => Assert.Equal(0.975f, p, 4), p => Assert.Equal(1f, p));
        host.Step();
        Assert.True(screen.destroyed);
        Assert.Null(LoadingScreen.Instance);
        Assert.All(Tiles, t => Assert.True(IsOpen(host, t)));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Tiles_that_take_too_long_stream_in_behind_the_game_once_the_screen_has_waited_its_longest()
    {
        var (host, gates) = World();
        using var _ = host;
        using var __ = gates;
        var op = LoadingScreen.LoadScene(host.Runtime, "scenes/World.json")!;
        var screen = LoadingScreen.Instance!;
        screen.minimumShowSeconds = 0f;
        // The gates stay shut for now, so this limit is what ends the wait.
        screen.maxTileWaitSeconds = 0.5f;
        Assert.True(host.StepUntil(() => op.isDone));
        var inAt = Seconds(host);

        Assert.True(host.StepUntil(() => screen.destroyed));

        // the wait counts from the frame the world came in
        Assert.InRange(Seconds(host) - inAt, 0.46, 0.54);
        // Giving up the wait is reported as information, not as a warning, and names the four
        // tiles left.
        Assert.Contains("Loading Screen: 4 tiles still loading after 0.5 s; they stream in behind the game", host.Infos);
        // The screen is gone while the tiles are still closed, which shows it went by time.
        Assert.DoesNotContain(Tiles, t => IsOpen(host, t));

        // Opening the gates now shows that the reads were left running and not cancelled with the
        // screen.
        foreach (var tile in Tiles)
        {
            gates.Open(tile);
        }

        Assert.True(host.StepUntil(() => Tiles.All(t => IsOpen(host, t))));
    }

    [Fact]
    public void A_screen_told_not_to_wait_for_tiles_goes_as_soon_as_the_world_is_in()
    {
        var (host, gates) = World();
        using var _ = host;
        using var __ = gates;
        var op = LoadingScreen.LoadScene(host.Runtime, "scenes/World.json")!;
        var screen = LoadingScreen.Instance!;
        screen.minimumShowSeconds = 0f;
        // The gates are not opened in this test, so a screen that still waited for tiles would be
        // there after the single step below.
        screen.waitForTiles = false;

        Assert.True(host.StepUntil(() => op.isDone));
        host.Step();

        Assert.True(screen.destroyed);
        Assert.NotNull(SceneObject.Find("Streamer"));
    }
}
