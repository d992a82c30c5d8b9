using Openfield.Engine.Desktop;

namespace Openfield.Game.App.Tests;

/// <summary>
/// The inspector's save in the built game, on a copy of the content folder: the crate's colour
/// typed in and saved from the panel; the scene file differs from before in that value alone,
/// and the game, watching its content, does not take its own save for a change.
/// </summary>
public sealed class InspectorSaveTests
{
    private const string Script = """
        press F1
        press F2
        wait 2
        press F4
        frames 2
        click 683 603
        frames 2
        click 1100 307
        press 0
        press Period
        press 2
        press Comma
        press 0
        press Period
        press 6
        press Comma
        press 0
        press Period
        press 9
        press return
        frames 2
        dump edited
        click 1000 37
        wait 3
        dump saved
        quit
        """;

    [DisplayFact]
    public void A_value_saved_from_the_panel_changes_that_value_alone_in_the_scene_file()
    {
        using var folder = new TempFolder("openfield-save-");
        var content = folder.Folder("content");
        Copy(Path.Combine(Repository.Root, "content"), content);
        var script = folder.Write("save.script", Script);
        var props = Path.Combine(content, "scenes", "Props.json");
        var before = File.ReadAllText(props);

        var run = GameAppRunner.RunScript(script, ["--scene", "scenes/World.json", "--content", content, "--reload"]);
        Assert.True(run.ExitCode == 0, run.Transcript);
        var saved = run.Dump("saved")["sections"]!["inspector"]!;
        Assert.Equal("scenes/Props.json: saved 1 value", saved["message"]!.GetValue<string>());
        Assert.Empty(saved["edits"]!.AsArray());

        const string Old = "{\"type\": \"MeshRenderer\", \"fields\": {\"shape\": \"Cube\", \"color\": [0.55, 0.36, 0.18, 1]}}";
        const string New = "{\"type\": \"MeshRenderer\", \"fields\": {\"shape\": \"Cube\", \"color\": [0.2, 0.6, 0.9, 1]}}";
        Assert.Single(before.Split('\n'), l => l.Contains(Old, StringComparison.Ordinal));
        Assert.Equal(before.Replace(Old, New, StringComparison.Ordinal), File.ReadAllText(props));

        // the watcher saw the write, but the bytes were the game's own: nothing was reloaded
        var reload = run.Dump("saved")["sections"]!["reload"]!;
        Assert.True(reload["watching"]!.GetValue<bool>());
        Assert.Contains("scenes/Props.json", reload["unchanged"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Empty(reload["reloaded"]!.AsArray());
        var log = run.Dump("saved")["log"]!.AsArray().Select(l => l!["message"]!.GetValue<string>()).ToList();
        Assert.DoesNotContain(log, m => m.StartsWith("Reloaded", StringComparison.Ordinal));
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
