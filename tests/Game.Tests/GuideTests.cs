/*
 * Cuts the fenced examples out of the designer's guide and runs them, so that the guide and the
 * loader cannot drift apart. Block finds an example below its heading, LoadCrate wraps the crate
 * in a small scene written to the host's temporary content, and the tests then look at the machine
 * or at the reported errors. The constructor must have registered both assemblies before anything
 * loads, since the examples name types from them.
 */
using System.Text.RegularExpressions;
using Openfield.Engine;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

/// <summary>The designer's guide (content/machines/README.md): its examples load as it says, with the game's actions.</summary>
public sealed partial class GuideTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _root;

    public GuideTests()
    {
        _root = _host.ContentRoot;
        JsonContent.RegisterAssembly(typeof(Game.Actions.TouchObjectEvent2).Assembly);
        JsonContent.RegisterAssembly(typeof(StateMachineRunner).Assembly);
    }

    /// <summary>
    /// Line endings are made uniform because Block looks for a bare newline after the fence, and
    /// the error text is compared line by line.
    /// </summary>
    private static string Guide => File.ReadAllText(Path.Combine(Repository.Content, "machines", "README.md")).ReplaceLineEndings("\n");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_whole_example_loads_and_waits_for_a_touch()
    {
        LoadCrate(CrateExample());

        var m = SceneObject.Find("Props/Crate")!.GetComponent<StateMachineRunner>()!.Machine!;
        // Joining the messages into one string makes a failure print them, where a count would
        // not. Warnings fail the test as well as errors.
        Assert.Equal("", string.Join("\n", _host.Captured.Messages(LogLevel.Warning).Concat(_host.Errors)));
        Assert.Equal("Crate logic", m.Name);
        Assert.Equal("Waiting", m.ActiveState?.Name);
        Assert.Equal([0, 200, 100, 200], ((ArrayVariable)m.Variables["pattern"]).ToArray());
    }

    [Fact]
    public void The_mistakes_shown_in_the_guide_are_reported_as_it_shows_them()
    {
        // Both edits depend on the guide's exact spelling. If its wording changes, Replace does
        // nothing, the errors fail to appear and the comparison below fails.
        var json = CrateExample()
            .Replace("\"variable\": \"touchPoint\"", "\"variable\": \"touchPont\"", StringComparison.Ordinal)
            .Replace("{ \"event\": \"FINISHED\", \"to\": \"Waiting\" }", "{ \"event\": \"FINISHED\", \"to\": \"Wating\" }", StringComparison.Ordinal);

        LoadCrate(json);

        // With an empty language the pattern also fits the closing fence of another block, so the
        // list of messages has to be the first fenced block under this heading.
        var shown = Block(Guide[Guide.IndexOf("## When something is wrong", StringComparison.Ordinal)..], "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, shown.Length);
        Assert.Equal(string.Join("\n", shown), string.Join("\n", _host.Errors));
    }

    [Fact]
    public void The_globals_example_loads_without_problems()
    {
        var example = Block(Guide[Guide.IndexOf("## Global variables", StringComparison.Ordinal)..], "json");
        File.WriteAllText(Path.Combine(_root, "example-globals.json"), example);

        Assert.Empty(GlobalVariables.Load(_host.Runtime, "example-globals.json"));
        Assert.Equal("", GlobalVariables.Of(_host.Runtime).Get<string>("hudNotice"));
    }

    /// <summary>
    /// A heading that is renamed in the guide gives -1 here, and the slice throws instead of
    /// picking some other example.
    /// </summary>
    private static string CrateExample() => Block(Guide[Guide.IndexOf("## A whole example", StringComparison.Ordinal)..], "json");

    // the first fenced block of the text, of the given language
    private static string Block(string text, string language)
    {
        // Singleline lets the dot run across line breaks, and the lazy match stops at the nearest
        // closing fence.
        var match = Regex.Match(text, "```" + Regex.Escape(language) + "\n(.*?)```", RegexOptions.Singleline);
        Assert.True(match.Success, $"no ```{language} block");
        return match.Groups[1].Value;
    }

    // the guide's object, as a child of "Props" in scenes/World.json (where its messages place it), with the world's camera
    private void LoadCrate(string crateObject)
    {
        var child = crateObject.Replace("\"name\": \"Crate\",", "\"name\": \"Crate\", \"parent\": \"props\",", StringComparison.Ordinal);
        // Catches a Replace that found nothing. The crate would then load without a parent, and
        // the lookup of "Props/Crate" would fail with a less helpful message.
        Assert.NotEqual(crateObject, child);
        var scene = $$"""
            { "version": 1, "objects": [
              { "id": "cam", "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
              { "id": "props", "name": "Props" },
              {{child}} ] }
            """;
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes", "World.json"), scene);
        Assert.NotNull(_host.Runtime.Scenes.LoadSceneNow("scenes/World.json"));
        _host.Step();
    }
}
