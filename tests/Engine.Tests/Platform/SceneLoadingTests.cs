/*
 * Checks loading scenes by build index, by name and by path, both directly and in the background.
 * Host sets up a build list mixing builder scenes with one read from disk. Tests request a load,
 * step the host so that it can finish, then look at the active scene, its objects and the returned
 * operation. Bad indices are reported through host.Errors and the operation's failed flag, not by
 * throwing.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests.Platform;

public class SceneLoadingTests
{
    /// <summary>
    /// Written to disk by Host, so loading Menu goes through reading a file while the other scenes
    /// are made by builders.
    /// </summary>
    private const string FileScene = """{ "version": 1, "objects": [ { "id": "r", "name": "menu-root" } ] }""";

    /// <summary>A build list like the game's: a scene at the top and tile scenes in a folder under it.</summary>
    private static TestHost Host()
    {
        var host = new TestHost();
        var scenes = host.Runtime.Scenes;
        scenes.RegisterBuilder("scenes/Title.json", s => host.Runtime.CreateObject("title-root", s));
        scenes.RegisterBuilder("scenes/Tiles/Terrain_0_0.json", s => host.Runtime.CreateObject("tile-root", s));
        Directory.CreateDirectory(Path.Combine(host.ContentRoot, "scenes"));
        File.WriteAllText(Path.Combine(host.ContentRoot, "scenes", "Menu.json"), FileScene);
        // The order here is the build index: Title is 0, Menu 1 and the terrain tile 2. The index
        // tests depend on it.
        scenes.SetBuildList(["scenes/Title.json", "scenes/Menu.json", "scenes/Tiles/Terrain_0_0.json"]);
        return host;
    }

    [Theory]
    [InlineData(0, "scenes/Title.json", "title-root")]
    [InlineData(1, "scenes/Menu.json", "menu-root")]
    [InlineData(2, "scenes/Tiles/Terrain_0_0.json", "tile-root")]
    public void A_scene_loads_by_its_place_in_the_build_list(int index, string path, string root)
    {
        using var host = Host();

        Scenes.LoadScene(index);
        host.Step();

        var active = Scenes.GetActiveScene();
        Assert.Equal(path, active.path);
        Assert.Equal(index, active.buildIndex);
        Assert.NotNull(SceneObject.Find(root));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// A short name matches the file name without folder or extension, so Terrain_0_0 is found
    /// although it lies one folder deeper.
    /// </summary>
    [Theory]
    [InlineData("Title", "scenes/Title.json")]
    [InlineData("Menu", "scenes/Menu.json")]
    [InlineData("Terrain_0_0", "scenes/Tiles/Terrain_0_0.json")]
    [InlineData("scenes/Menu.json", "scenes/Menu.json")]
    public void A_scene_loads_by_its_name_from_the_build_list_or_by_its_path(string name, string path)
    {
        using var host = Host();

        var op = Scenes.LoadScene(name);
        host.Step();

        Assert.True(op.isDone);
        Assert.False(op.failed);
        Assert.Equal(path, Scenes.GetActiveScene().path);
    }

    /// <summary>
    /// With three scenes, 3 is the first index past the end and -1 the last one below the start.
    /// Both ways of loading must refuse in the same manner.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    [InlineData(3, true)]
    [InlineData(99, true)]
    public void An_index_outside_the_build_list_is_an_error_naming_it_and_the_open_scene_stays(int index, bool background)
    {
        using var host = Host();
        // Opens a scene first, so the test can show that a failed load does not unload it.
        Scenes.LoadScene(0);
        host.Step();

        var op = background ? Scenes.LoadSceneAsync(index) : Scenes.LoadScene(index);
        host.Step();

        Assert.True(op.isDone);
        Assert.True(op.failed);
        var error = Assert.Single(host.Errors);
        // The space after the index makes the match exact: looking for 3 would otherwise accept 30
        // as well.
        Assert.Contains($"build index {index} ", error, StringComparison.Ordinal);
        Assert.Equal("scenes/Title.json", Scenes.GetActiveScene().path);
        Assert.NotNull(SceneObject.Find("title-root"));
    }

    [Fact]
    public void A_background_load_by_index_reads_the_file_waits_at_0_9_until_released_then_activates()
    {
        using var host = Host();
        Scenes.LoadScene(0);
        host.Step();
        var keeper = host.Create("loading screen");
        // Takes the object out of the fate of its scene; without this it would go away with
        // title-root when Menu replaces Title.
        SceneObject.DontDestroyOnLoad(keeper);
        var loaded = new List<string>();
        // Subscribed after Title has loaded, so the list holds only what the background load
        // reports.
        Scenes.sceneLoaded += (scene, _) => loaded.Add(scene.path);

        var op = Scenes.LoadSceneAsync(1);
        // Must be set before the first step, or the scene could activate as soon as it has been
        // read.
        op.allowSceneActivation = false;
        var seen = new List<float> { op.progress };
        // Polls because the number of frames a background read takes is not fixed; each poll also
        // records the progress for the range check below.
        Assert.True(host.StepUntil(() =>
        {
            seen.Add(op.progress);
            return op.progress >= 0.9f;
        }));
        // Extra frames show that the load really waits at 0.9 and does not creep on to activation.
        host.Step(3);
        seen.Add(op.progress);

        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Empty(loaded);
        Assert.NotNull(SceneObject.Find("title-root"));

        op.allowSceneActivation = true;
        // Once released, a single step must activate the new scene, raise the event and remove the
        // old objects.
        host.Step();

        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(["scenes/Menu.json"], loaded);
        Assert.Same(op.scene, Scenes.GetActiveScene());
        Assert.NotNull(SceneObject.Find("menu-root"));
        Assert.Null(SceneObject.Find("title-root"));
        Assert.False(keeper.destroyed);
        Assert.Same(keeper, SceneObject.Find("loading screen"));
    }

    private sealed class WokenBeforeLoadedEvent : Component
    {
        public bool Awoken { get; private set; }

        protected override void Awake() => Awoken = true;
    }

    [Fact]
    public void The_scene_loaded_event_comes_once_the_new_objects_are_awake()
    {
        using var host = Host();
        host.Runtime.Scenes.RegisterBuilder("scenes/Probe.json", s => host.Runtime.CreateObject("probe", s).AddComponent<WokenBeforeLoadedEvent>());
        var told = new List<(bool Awake, LoadSceneMode Mode)>();
        // Reads Awoken inside the handler to catch its state at the moment of the event; reading
        // it after the step could not show which came first.
        Scenes.sceneLoaded += (scene, mode) => told.Add((scene.GetRootGameObjects()[0].GetComponent<WokenBeforeLoadedEvent>()!.Awoken, mode));

        // Loads by path a scene that is registered but not in the build list. Additive also shows
        // that the mode asked for is passed on to the event.
        Scenes.LoadScene("scenes/Probe.json", LoadSceneMode.Additive);
        host.Step();

        Assert.Equal([(true, LoadSceneMode.Additive)], told);
    }
}
