/*
 * Writes content files into a test host's folder, changes them and checks what the running game
 * takes over. The reloader is installed with watching off, so a change arrives only through Notify
 * and takes effect in ApplyPending; a test must therefore write the file first, then call these
 * two in that order. The last test uses the repository's real content instead and checks that its
 * templates can be prepared.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Ui;
using Openfield.StateMachines;

namespace Openfield.Game.Tests.Ui;

/// <summary>The game's content reloading: the player keeps its place, and the machines' global variables follow their file.</summary>
public sealed class GameReloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees the files or errors
    /// of another.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private void Write(string path, string text)
    {
        var full = Path.Combine(_host.ContentRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The doubled dollar sign keeps single braces as plain JSON and makes {{x}} the inserted
    /// value. Only the post's position varies, so it tells which version of the file a scene was
    /// built from.
    /// </summary>
    private static string Field(float x) => $$"""
        { "version": 1, "objects": [
          { "id": "player", "name": "Player", "transform": { "position": [0, 0, 0] } },
          { "id": "post", "name": "Post", "transform": { "position": [{{x}}, 0, 0] } }
        ] }
        """;

    [Fact]
    public void The_player_stays_where_it_walked_when_its_scene_is_built_anew()
    {
        Write("scenes/Field.json", Field(1));
        Assert.NotNull(_host.Runtime.Scenes.LoadSceneNow("scenes/Field.json"));
        var reloader = GameInspector.InstallReloading(_host.Runtime, watch: false);
        // The file puts the player at the origin in both versions, so this position survives a
        // rebuild only if it is carried over.
        SceneObject.Find("Player")!.transform.position = new Vector3(12, 3, 4);

        Write("scenes/Field.json", Field(5));
        reloader.Notify("scenes/Field.json");
        reloader.ApplyPending(force: true);

        // The post at 5 instead of 1 proves that the scene was rebuilt; without this check, a
        // reload that did nothing would pass the next one. Both objects are looked up again
        // because the rebuild may have replaced them.
        Assert.Equal(new Vector3(5, 0, 0), SceneObject.Find("Post")!.transform.position);
        Assert.Equal(new Vector3(12, 3, 4), SceneObject.Find("Player")!.transform.position);
    }

    [Fact]
    public void A_changed_globals_file_gives_the_machines_its_values_and_a_broken_one_is_reported()
    {
        Write(GlobalVariables.FileName, """{ "version": 1, "variables": [ { "name": "hudNotice", "type": "string", "value": "hello" } ] }""");
        var globals = GlobalVariables.Of(_host.Runtime);
        Assert.Equal("hello", globals.Get<string>("hudNotice"));
        var reloader = GameInspector.InstallReloading(_host.Runtime, watch: false);

        // The value is written as a string and read by its declared type, so "3" becomes the int
        // 3. The globals object fetched before the reload must show the new values itself.
        Write(GlobalVariables.FileName, """{ "version": 1, "variables": [ { "name": "hudNotice", "type": "string", "value": "changed" }, { "name": "lives", "type": "int", "value": "3" } ] }""");
        reloader.Notify(GlobalVariables.FileName);
        reloader.ApplyPending(force: true);
        Assert.Equal("changed", globals.Get<string>("hudNotice"));
        Assert.Equal(3, globals.Get<int>("lives"));
        Assert.Contains("file globals.json", reloader.History);

        // The text "many" cannot be read as an int, so the file is refused and lives keeps the 3
        // from the last good one.
        Write(GlobalVariables.FileName, """{ "version": 1, "variables": [ { "name": "lives", "type": "int", "value": "many" } ] }""");
        reloader.Notify(GlobalVariables.FileName);
        reloader.ApplyPending(force: true);
        Assert.Contains(_host.Errors, e => e.StartsWith("globals.json: variables[0] 'lives'", StringComparison.Ordinal));
        Assert.Contains("globals.json: the changed file does not read; the game keeps what it had", _host.Errors);
        Assert.Equal(3, globals.Get<int>("lives"));
    }

    [Fact]
    public void Every_template_of_the_game_reads_as_the_reload_checks_it_before_it_is_taken_up()
    {
        using var host = new TestHost(contentRoot: Repository.Content);
        var fresh = JsonContent.Reader(host.Runtime, Repository.Content);
        var templates = Directory.GetFiles(Path.Combine(Repository.Content, "templates"), "*.json");
        // With no templates the loop below would pass without checking anything.
        Assert.NotEmpty(templates);
        foreach (var file in templates)
        {
            var path = "templates/" + Path.GetFileName(file);
            Assert.True(fresh.PrepareScene(path) is not null, $"{path}: {string.Join(" | ", host.Errors)}");
        }
    }
}
