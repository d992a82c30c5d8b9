/*
 * Checks that content reloading is switched by SessionOptions.ReloadContent, and that a scene file
 * broken while the game runs is reported without harming the loaded scene. The first test goes
 * through GameSession.Create and looks the reloader up among the runtime's services. The second
 * builds a Runtime by hand with watching off and drives the reload itself: write the file, Notify,
 * Step, ApplyPending, Step. That order keeps the result independent of when the file system
 * reports a change.
 */
using Openfield.App;
using Openfield.Engine;

namespace Openfield.Game.App.Tests;

/// <summary>A game session that reloads its content: on when asked, and a file that no longer reads in the error banner.</summary>
public sealed class ReloadSessionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_session_watches_its_content_only_when_asked(bool reload)
    {
        using var folder = new TempFolder("openfield-reload-");
        using var session = GameSession.Create(new SessionOptions { ContentRoot = folder.Folder("content"), DataFolder = folder.Folder("data"), ReloadContent = reload });
        // TryGet may find no reloader; that counts as not watching, so the false row accepts both
        // an absent and an idle one.
        Assert.Equal(reload, session.Runtime.Services.TryGet<ContentReloader>()?.Watching ?? false);
    }

    [Fact]
    public void A_changed_scene_that_no_longer_reads_shows_in_the_banner_with_its_place_and_the_scene_stays()
    {
        using var folder = new TempFolder("openfield-reload-");
        var content = folder.Folder("content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        var path = Path.Combine(content, "scenes", "Yard.json");
        File.WriteAllText(path, """{ "version": 1, "objects": [ { "id": "post", "name": "Post", "layer": 3 } ] }""");
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, ContentReader = JsonContent.Reader, FixedFrameTime = 0.02f });
        var banner = ErrorBanner.Attach(runtime);
        Assert.NotNull(runtime.Scenes.LoadSceneNow("scenes/Yard.json"));
        var post = runtime.Objects.Single(o => o.name == "Post");
        var reloader = Openfield.Game.Ui.GameInspector.InstallReloading(runtime, watch: false);

        File.WriteAllText(path, """{ "version": 1, "objects": [ { "id": "post", "name": "Post", "layer": 99 } ] }""");
        // The path is given relative to the content root with forward slashes, the same form
        // LoadSceneNow was given.
        reloader.Notify("scenes/Yard.json");
        runtime.Step();
        reloader.ApplyPending(force: true);
        runtime.Step();

        // The object was fetched before the change, so a reload that rebuilt the scene would show
        // here as destroyed, and layer 3 shows that 99 was not applied.
        Assert.False(post.destroyed);
        Assert.Equal(3, post.layer);
        // Only the file and the place inside it are pinned; the reason after them may be reworded.
        // The next line is matched whole.
        Assert.Contains(banner.Showing, line => line.StartsWith("scenes/Yard.json: objects[0].layer: ", StringComparison.Ordinal));
        Assert.Contains("scenes/Yard.json: the changed file does not read; the game keeps what it had", banner.Showing);
    }
}
