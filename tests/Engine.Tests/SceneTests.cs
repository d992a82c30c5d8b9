/*
 * Checks the rules for opening, replacing and unloading scenes, using scenes built by code instead
 * of read from files. HostWithScenes registers builders for two paths and lists both, so tests can
 * load by short name, full path or index. LoadSceneNow works within the call, while LoadScene,
 * LoadSceneAsync and UnloadScene take effect when a frame is stepped, so several tests assert on
 * both sides of host.Step.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class SceneTests
{
    private static TestHost HostWithScenes()
    {
        var host = new TestHost();
        host.Runtime.Scenes.RegisterBuilder("scenes/A.json", s => host.Runtime.CreateObject("a-root", s).AddComponent<Light>());
        host.Runtime.Scenes.RegisterBuilder("scenes/B.json", s => host.Runtime.CreateObject("b-root", s));
        // The position in this list is the scene's buildIndex: A is 0 and B is 1.
        host.Runtime.Scenes.SetBuildList(["scenes/A.json", "scenes/B.json"]);
        return host;
    }

    [Fact]
    public void Single_loads_replace_the_open_scenes_and_additive_loads_join_them()
    {
        using var host = HostWithScenes();
        var scenes = host.Runtime.Scenes;
        var a = scenes.LoadSceneNow("A");
        Assert.NotNull(a);
        Assert.Equal(0, a.buildIndex);
        Assert.Same(a, scenes.GetActiveScene());

        scenes.LoadScene("scenes/B.json", LoadSceneMode.Additive);
        // The load is only queued so far; the scene cannot be found until a frame has run.
        Assert.Null(scenes.GetSceneByPath("scenes/B.json"));
        host.Step();
        var b = scenes.GetSceneByPath("scenes/B.json");
        Assert.NotNull(b);
        Assert.True(b.isLoaded);
        Assert.Equal(2, scenes.sceneCount);
        Assert.Same(a, scenes.GetActiveScene());
        Assert.Equal(["b-root"], b.GetRootGameObjects().Select(o => o.name));

        // Index 1 is B, loaded in the default single mode. It replaces both A and the B that is
        // already open, which leaves one scene.
        scenes.LoadScene(1);
        host.Step();
        Assert.Equal(1, scenes.sceneCount);
        Assert.False(a.isLoaded);
        Assert.Null(SceneObject.Find("a-root"));
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_between_frames()
    {
        using var host = HostWithScenes();
        var scenes = host.Runtime.Scenes;
        scenes.LoadSceneNow("A");
        // Opened beside A, so that a scene remains when B is unloaded.
        var b = scenes.LoadSceneNow("B", LoadSceneMode.Additive)!;
        var root = b.GetRootGameObjects()[0];
        scenes.UnloadScene(b);
        Assert.False(root.destroyed);
        host.Step();
        Assert.True(root.destroyed);
        Assert.False(b.isLoaded);
        Assert.Null(scenes.GetSceneByPath("scenes/B.json"));
    }

    [Fact]
    public void A_scene_that_cannot_be_read_leaves_the_previous_one_running()
    {
        using var host = HostWithScenes();
        var scenes = host.Runtime.Scenes;
        scenes.LoadSceneNow("A");
        // No builder is registered for this path. A must stay open, because the old scene may go
        // only once the new one is ready.
        var op = scenes.LoadScene("scenes/Missing.json");
        host.Step();
        Assert.True(op.isDone);
        Assert.True(op.failed);
        Assert.NotNull(SceneObject.Find("a-root"));
        Assert.Single(host.Captured.Messages(LogLevel.Error), m => m.Contains("scenes/Missing.json"));
    }

    [Fact]
    public void Background_loads_wait_for_activation_to_be_allowed()
    {
        using var host = HostWithScenes();
        var scenes = host.Runtime.Scenes;
        scenes.LoadSceneNow("A");
        var op = scenes.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        host.Step(5);
        Assert.False(op.isDone);
        // A load that is held back stays at 0.9 however many frames pass, and the scene it is to
        // replace keeps running.
        Assert.Equal(0.9f, op.progress);
        Assert.NotNull(SceneObject.Find("a-root"));

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.NotNull(SceneObject.Find("b-root"));
        Assert.Null(SceneObject.Find("a-root"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_single_loads()
    {
        using var host = HostWithScenes();
        host.Runtime.Scenes.LoadSceneNow("A");
        var keeper = host.Create("keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        host.Runtime.Scenes.LoadSceneNow("B");
        Assert.False(keeper.destroyed);
        // The same object must be found again, not a new one with the same name.
        Assert.Same(keeper, SceneObject.Find("keeper"));
    }

    [Fact]
    public void Scene_time_restarts_when_a_scene_finishes_loading()
    {
        using var host = HostWithScenes();
        // Ten frames run first so that a missing restart shows: all 13 frames at 0.02 would make
        // 0.26, while the three after the request make 0.06.
        host.Step(10);
        host.Runtime.Scenes.LoadScene("A");
        host.Step(3);
        // the load ran at the start of the first of those frames, before its clock tick
        Assert.Equal(0.06f, host.Runtime.Clock.SceneTime, 4);
    }
}
