/*
 * Reads a running machine through its inspector section, using a lamp scene written to a real file
 * under the host's content root. The constructor writes the scene, loads it, installs the sections
 * and steps once, so each test begins with the machine running in Off. The last two tests then
 * write the same path again, notify the reloader, apply the change and step before they look at
 * the machine.
 */
using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.StateMachines.Tests;

/// <summary>The inspector's view of a running machine: its state, variables (editable), recent steps and log; and a machine whose file changed.</summary>
public sealed class MachineSectionsTests : IDisposable
{
    private const string Path = "scenes/Lamp.json";
    /// <summary>
    /// Ten frames make a second, which the step counts below rely on to place steps inside or
    /// outside the 10 s window.
    /// </summary>
    private readonly TestHost _host = new(frameTime: 0.1f);

    public MachineSectionsTests()
    {
        // The file has to exist before the load, and the closing step is what starts the machine.
        Write(Path, Scene("Off", "0.5"));
        Assert.NotNull(_host.Runtime.Scenes.LoadSceneNow(Path));
        MachineSections.Install(_host.Runtime);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the JSON's own braces stay as
    /// text. The start name goes in unchecked, which lets a test name a state that does not exist.
    /// </summary>
    private static string Scene(string start, string speed) => $$"""
        { "version": 1, "objects": [ { "id": "lamp", "name": "Lamp", "components": [ { "type": "StateMachineRunner", "fields": { "machine": {
          "name": "Lamp logic",
          "variables": [ { "name": "speed", "type": "float", "value": "{{speed}}" }, { "name": "label", "type": "string", "value": "hall" }, { "name": "steps", "type": "array", "elementType": "int", "values": ["1"] } ],
          "events": ["switch"],
          "states": [
            { "name": "Off", "transitions": [ { "event": "switch", "to": "On" } ] },
            { "name": "On", "transitions": [ { "event": "switch", "to": "Off" } ] }
          ],
          "startState": "{{start}}"
        } } } ] } ] }
        """;

    private void Write(string path, string json)
    {
        // System.IO.Path is spelled out because the constant Path hides it in this class.
        var full = System.IO.Path.Combine(_host.ContentRoot, path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    /// <summary>
    /// Looked up again at each use, so a test sees the component the scene holds after a reload and
    /// not one kept from before.
    /// </summary>
    private static StateMachineRunner Runner => SceneObject.Find("Lamp")!.GetComponent<StateMachineRunner>()!;

    private InspectorSection Section()
    {
        var model = InspectorModel.Of(_host.Runtime);
        model.Select(SceneObject.Find("Lamp"));
        return model.Section("Machine 'Lamp logic'")!;
    }

    [Fact]
    public void The_section_shows_the_state_and_variables_and_edits_them_as_their_type_reads()
    {
        var section = Section();
        Assert.Equal("Off", section.Row("state")!.EditText);
        Assert.True(section.Row("state")!.ReadOnly);
        Assert.Equal("0.5", section.Row("speed")!.EditText);

        var model = InspectorModel.Of(_host.Runtime);
        // The text is read as the variable's type: "2.5" becomes 2.5f, while "fast" is refused
        // with a message and leaves 2.5f in place.
        Assert.True(model.TrySet(section.Row("speed")!, "2.5"));
        Assert.Equal(2.5f, Runner.Machine!.Variables.Get<float>("speed"));
        Assert.False(model.TrySet(section.Row("speed")!, "fast"));
        Assert.Equal("speed: 'fast' is not a number", model.Message);
        Assert.Equal(2.5f, Runner.Machine.Variables.Get<float>("speed"));
        Assert.True(model.TrySet(section.Row("label")!, "porch"));
        Assert.Equal("porch", Runner.Machine.Variables.Get<string>("label"));
        // The array variable's row is shown but cannot be edited.
        Assert.True(section.Row("steps")!.ReadOnly);

        // machine variables are the machine's state, not the scene file's
        Assert.Empty(model.Edits);
    }

    [Fact]
    public void Recent_steps_are_told_in_seconds_ago_and_drop_out_after_the_window_with_the_log_below()
    {
        var section = Section();
        var machine = Runner.Machine!;
        machine.SendEvent("switch");
        machine.Log.Info("lit");
        _host.Step(2);
        var lines = section.CurrentLines().ToList();
        Assert.Equal("# Last 10 s", lines[0]);
        Assert.Contains(lines, l => l.EndsWith(" s ago: event switch: Off -> On", StringComparison.Ordinal));

        // a state without actions finishes at once; that nothing answers its FINISHED is no news
        Assert.DoesNotContain(lines, l => l.Contains("FINISHED", StringComparison.Ordinal));
        Assert.Equal("On", section.Row("state")!.EditText);
        Assert.Equal(["# Log", "info: lit"], lines.SkipWhile(l => l != "# Log").ToList());

        // 150 frames of 0.1 s are 15 s, so the switch falls out of the 10 s window.
        _host.Step(150);
        lines = section.CurrentLines().ToList();
        Assert.DoesNotContain(lines, l => l.Contains("switch", StringComparison.Ordinal));
        Assert.Contains("nothing happened", lines);
    }

    [Fact]
    public void A_machine_whose_scene_file_changed_starts_again_in_its_start_state()
    {
        // The event acts within the call: the state is On before any further frame. That puts the
        // machine away from its start state, so finding it in Off later proves a restart.
        Runner.Machine!.SendEvent("switch");
        Assert.Equal("On", Runner.Machine.ActiveState!.Name);
        // With watching off the test reports the changed file itself through Notify.
        var reloader = ContentReloader.Install(_host.Runtime, watch: false);
        Write(Path, Scene("Off", "0.75"));
        reloader.Notify(Path);
        reloader.ApplyPending(force: true);
        _host.Step();

        var machine = Runner.Machine!;
        Assert.Equal("Off", machine.ActiveState!.Name);
        Assert.Equal(0.75f, machine.Variables.Get<float>("speed"));
        Assert.Equal(MachineStepKind.Started, machine.History[0].Kind);
        Assert.DoesNotContain(machine.History, s => s.Kind == MachineStepKind.Entered);
        Assert.Equal("0.75", Section().Row("speed")!.EditText);
    }

    [Fact]
    public void A_machine_that_does_not_run_shows_its_problems()
    {
        var reloader = ContentReloader.Install(_host.Runtime, watch: false);
        // The scene has only the states Off and On, so Dimmed cannot be a start state and the
        // section opens with its problems instead of recent steps.
        Write(Path, Scene("Dimmed", "1"));
        reloader.Notify(Path);
        reloader.ApplyPending(force: true);
        _host.Step();
        var lines = Section().CurrentLines().ToList();
        Assert.Equal("# Problems", lines[0]);
        Assert.Contains(lines, l => l.Contains("Dimmed", StringComparison.Ordinal));
    }
}
