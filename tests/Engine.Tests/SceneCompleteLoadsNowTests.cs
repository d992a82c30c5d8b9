/*
 * Checks that CompleteLoadsNow finishes background scene loads inside the call, with no frame
 * stepped. Each test writes scene files through a ContentFixture, starts loads with
 * LoadSceneAsync, makes the call and then reads the state of the operations. Handlers are added to
 * completed before the call, so they run during it and can record the order or ask for a further
 * load.
 */
namespace Openfield.Engine.Tests;

/// <summary>Loads asked for in the background are built at once, before any frame, when the start asks for it.</summary>
public sealed class SceneCompleteLoadsNowTests
{
    [Fact]
    public void Background_loads_are_built_at_once_and_a_held_back_one_stays_pending()
    {
        using var f = new ContentFixture();
        f.Write("scenes/A.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 1 """));
        f.Write("scenes/B.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 2 """));
        f.Write("scenes/C.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 3 """));
        var a = f.Runtime.Scenes.LoadSceneAsync("scenes/A.json", LoadSceneMode.Additive);
        var b = f.Runtime.Scenes.LoadSceneAsync("scenes/B.json", LoadSceneMode.Additive);
        var held = f.Runtime.Scenes.LoadSceneAsync("scenes/C.json", LoadSceneMode.Additive);
        // This flag alone keeps the third load out of the batch, so it has to be cleared before
        // CompleteLoadsNow runs.
        held.allowSceneActivation = false;
        var heard = new List<string>();
        a.completed += op => heard.Add(op.scene!.path);
        b.completed += op => heard.Add(op.scene!.path);

        f.Runtime.Scenes.CompleteLoadsNow();

        Assert.True(a.isDone);
        Assert.True(b.isDone);
        // Completion follows the order in which the loads were asked for.
        Assert.Equal(["scenes/A.json", "scenes/B.json"], heard);
        Assert.Equal(1, Value(a));
        Assert.Equal(2, Value(b));
        Assert.False(held.isDone);
        Assert.Null(held.scene);
        Assert.True(f.Runtime.Scenes.HasPendingWork);

        // released, it is built by the frames as any load is, once its background read is in
        held.allowSceneActivation = true;
        f.Host.WaitUntil(() => held.isDone, "the released load");
        Assert.Equal(3, Value(held));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("scenes/Missing.json", "scenes/Missing.json: file not found")]
    [InlineData("scenes/Bad.json", "scenes/Bad.json: objects[0].components[0].fields.gravity: AwakeProbe has no field gravity")]
    public void A_bad_scene_fails_its_load_at_once_and_is_reported_once(string scene, string expected)
    {
        using var f = new ContentFixture();
        f.Write("scenes/Bad.json", ContentFixture.SceneWith("AwakeProbe", """ "gravity": 1 """));
        var op = f.Runtime.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive);

        f.Runtime.Scenes.CompleteLoadsNow();
        // The frames give a second report of the same failure a chance to appear; it would be an
        // extra entry in f.Errors.
        f.Host.Step(2);

        Assert.True(op.isDone);
        Assert.True(op.failed);
        Assert.Null(op.scene);
        Assert.Equal([expected], f.Errors);
    }

    [Fact]
    public void A_load_asked_for_by_one_that_completes_is_built_in_the_same_call()
    {
        using var f = new ContentFixture();
        f.Write("scenes/A.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 1 """));
        f.Write("scenes/B.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 2 """));
        SceneLoadOperation? second = null;
        var first = f.Runtime.Scenes.LoadSceneAsync("scenes/A.json", LoadSceneMode.Additive);
        // B is asked for while CompleteLoadsNow is already running, so the call has to pick up
        // work added after it began.
        first.completed += _ => second = f.Runtime.Scenes.LoadSceneAsync("scenes/B.json", LoadSceneMode.Additive);

        f.Runtime.Scenes.CompleteLoadsNow();

        // The pattern also fails on null, which second still is if the handler did not run.
        Assert.True(second is { isDone: true, failed: false });
        Assert.Equal(2, Value(second));
    }

    /// <summary>The probe's value in the one object of the scene a load opened.</summary>
    private static int Value(SceneLoadOperation op) => op.scene!.GetRootGameObjects().Single().GetComponent<AwakeProbe>()!.value;
}
