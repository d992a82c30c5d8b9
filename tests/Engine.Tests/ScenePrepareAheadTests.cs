/*
 * Checks what PrepareAhead leaves for the load that follows it. Several tests read a scene file
 * ahead, overwrite it with another value and then load it, so the value found tells whether the
 * load used the earlier read or the file. ReadAhead waits for the read without stepping a frame,
 * and Load carries one of three kinds of load through to its end.
 */
namespace Openfield.Engine.Tests;

/// <summary>
/// A scene read ahead is built by the next load of its path instead of being read again; a read
/// that no load takes by the next frame is dropped, and a bad file is reported once, by its load.
/// </summary>
public sealed class ScenePrepareAheadTests
{
    /// <summary>
    /// The kinds differ in when the scene is built: within the call, in the next frame, or after as
    /// many frames as the operation takes.
    /// </summary>
    public enum LoadKind
    {
        Now,
        BetweenFrames,
        InTheBackground,
    }

    [Theory]
    [InlineData(LoadKind.Now)]
    [InlineData(LoadKind.BetweenFrames)]
    [InlineData(LoadKind.InTheBackground)]
    public void The_next_load_builds_what_was_read_ahead_and_the_one_after_reads_the_file_again(LoadKind kind)
    {
        using var f = new ContentFixture();
        f.Write("scenes/A.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 1 """));
        ReadAhead(f, "scenes/A.json");

        // changed after the read: a load that read the file itself would see 2
        f.Write("scenes/A.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 2 """));
        Load(f, "scenes/A.json", kind);
        Assert.Equal(1, f.Find("A").GetComponent<AwakeProbe>()!.value);

        // The first load used up the read, so this one has to open the file, which now holds 2.
        Load(f, "scenes/A.json", kind);
        Assert.Equal(2, f.Find("A").GetComponent<AwakeProbe>()!.value);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_read_ahead_no_load_took_by_the_next_frame_is_dropped()
    {
        using var f = new ContentFixture();
        f.Write("scenes/A.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 1 """));
        ReadAhead(f, "scenes/A.json");
        f.Write("scenes/A.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 2 """));

        // One frame passes with no load of this path. Had the read been kept, the load below would
        // find 1.
        f.Host.Step();
        f.Load("scenes/A.json");

        Assert.Equal(2, f.Find("A").GetComponent<AwakeProbe>()!.value);
    }

    [Fact]
    public void Reading_the_same_scene_ahead_twice_reads_it_once()
    {
        using var f = new ContentFixture();
        f.Write("scenes/A.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 1 """));

        var first = f.Runtime.Scenes.PrepareAhead("scenes/A.json");
        // A leading slash and a backslash make another spelling of the same path, so paths must be
        // brought to one form before they are compared.
        var again = f.Runtime.Scenes.PrepareAhead("/scenes\\A.json");

        Assert.Same(first, again);
    }

    [Theory]
    [InlineData("scenes/Missing.json", "scenes/Missing.json: file not found")]
    [InlineData("scenes/Bad.json", "scenes/Bad.json: objects[0].components[0].fields.gravity: AwakeProbe has no field gravity")]
    public void A_bad_scene_read_ahead_fails_its_load_and_is_reported_once(string scene, string expected)
    {
        using var f = new ContentFixture();
        f.Write("scenes/Bad.json", ContentFixture.SceneWith("AwakeProbe", """ "gravity": 1 """));

        // ReadAhead only asks whether the task has completed, which a failed task has too, so a
        // bad file gets past this step.
        ReadAhead(f, scene);
        var loaded = f.Runtime.Scenes.LoadSceneNow(scene);
        f.Host.Step(2);

        Assert.Null(loaded);
        // Exactly one entry is allowed: the read, the load and the two frames must not each add
        // their own.
        Assert.Equal([expected], f.Errors);
    }

    [Fact]
    public void A_scene_made_by_code_is_not_read_ahead()
    {
        using var f = new ContentFixture();
        // No file is written for this path, so only the builder can supply the scene.
        f.Runtime.Scenes.RegisterBuilder("builtin/Made", scene => f.Runtime.CreateObject("Made", scene));

        // The task is checked without waiting, so it has to be finished already when PrepareAhead
        // returns.
        Assert.True(f.Runtime.Scenes.PrepareAhead("builtin/Made").IsCompletedSuccessfully);
        Assert.NotNull(f.Runtime.Scenes.LoadSceneNow("builtin/Made"));
        f.Host.Step();

        Assert.NotNull(SceneObject.Find("Made"));
        Assert.Empty(f.Errors);
    }

    /// <summary>Reads ahead and waits for the read without stepping a frame, which would drop it.</summary>
    private static void ReadAhead(ContentFixture f, string path)
    {
        // Blocks the test's thread, so the read has to finish without any frame running; the
        // one-minute limit turns a stuck read into a failed test.
        var reading = f.Runtime.Scenes.PrepareAhead(path);
        Assert.True(SpinWait.SpinUntil(() => reading.IsCompleted, TimeSpan.FromMinutes(1)), "the read ahead never finished");
    }

    private static void Load(ContentFixture f, string path, LoadKind kind)
    {
        switch (kind)
        {
            case LoadKind.Now:
                f.Load(path);
                break;
            case LoadKind.BetweenFrames:
                // The load is queued before the step, so the very frame that would drop an unused
                // read builds from it instead.
                f.Runtime.Scenes.LoadScene(path);
                f.Host.Step();
                break;
            default:
                // Asked for before any frame is stepped, while the read is still held.
                var op = f.Runtime.Scenes.LoadSceneAsync(path);
                f.StepUntil(() => op.isDone);
                break;
        }
    }
}
