namespace Openfield.Engine.Tests;

/// <summary>A scene read ahead on another thread fills the reader's caches and says nothing; its load speaks for it.</summary>
public sealed class ContentReadAheadTests
{
    [Fact]
    public void A_scene_read_ahead_leaves_its_assets_in_the_cache_for_its_load()
    {
        using var f = new ContentFixture();
        f.Write("assets/Probe.asset.json", """{ "version": 1, "type": "ProbeSettings", "fields": { "gravity": 3.5 } }""");
        f.Write("scenes/A.json", ContentFixture.SceneWith("FieldProbe", """ "settings": { "$asset": "assets/Probe.asset.json" } """));

        Assert.True(OnAnotherThread(() => f.Content.ReadAhead("scenes/A.json")));
        var cached = f.Content.LoadAsset<ProbeSettings>("assets/Probe.asset.json");
        f.Load("scenes/A.json");

        Assert.NotNull(cached);
        Assert.Same(cached, f.Find("A").GetComponent<FieldProbe>()!.settings);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("scenes/Missing.json", "scenes/Missing.json: file not found")]
    [InlineData("scenes/Bad.json", "scenes/Bad.json: objects[0].components[0].fields.gravity: FieldProbe has no field gravity")]
    public void A_bad_scene_read_ahead_reports_nothing_and_its_load_reports_once(string scene, string expected)
    {
        using var f = new ContentFixture();
        f.Write("scenes/Bad.json", ContentFixture.SceneWith("FieldProbe", """ "gravity": 1 """));

        Assert.False(OnAnotherThread(() => f.Content.ReadAhead(scene)));
        f.Host.Step();
        Assert.Empty(f.Errors);

        Assert.Null(f.Runtime.Scenes.LoadSceneNow(scene));
        Assert.Equal([expected], f.Errors);
    }

    /// <summary>Runs the read as the game does, off the thread that owns the runtime, and waits for it.</summary>
    private static bool OnAnotherThread(Func<bool> read)
    {
        var result = false;
        var thread = new Thread(() => result = read());
        thread.Start();
        thread.Join();
        return result;
    }
}
