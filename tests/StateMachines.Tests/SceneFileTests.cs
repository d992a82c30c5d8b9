/*
 * Runs state machines the whole way from JSON text to a stepped frame. Each test writes a scene
 * under the host's content root, loads it by its relative path and steps once, then looks at the
 * runner and the captured errors. One scene is valid and must change state; the other has two
 * faults that must both be reported and leave the runner disabled.
 */
using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

/// <summary>Machines read from scene files by the engine's content reader, as the game loads them.</summary>
public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's scene
    /// files, objects or log.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly string _root;

    public SceneFileTests()
    {
        _root = _host.ContentRoot;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_machine_in_a_scene_file_is_bound_by_the_content_reader_and_runs()
    {
        Write("scenes/Door.json", """
            {
              "version": 1,
              "objects": [
                { "id": "bell", "name": "Bell" },
                { "id": "door", "name": "Door", "components": [ { "type": "StateMachineRunner", "fields": { "machine": {
                  "name": "door",
                  "variables": [
                    { "name": "opened", "type": "int", "value": "0" },
                    { "name": "bell", "type": "object", "value": "Bell" }
                  ],
                  "events": ["open"],
                  "states": [
                    { "name": "Closed",
                      "actions": [ { "type": "Probe", "parameters": [ { "name": "label", "value": "closed" }, { "name": "sendOnUpdate", "value": "open" } ] } ],
                      "transitions": [ { "event": "open", "to": "Open" } ] },
                    { "name": "Open",
                      "actions": [ { "type": "AddOne", "parameters": [ { "name": "input", "variable": "opened" }, { "name": "output", "variable": "opened" } ] } ] }
                  ],
                  "startState": "Closed"
                } } } ] }
              ]
            }
            """);

        Load("scenes/Door.json");
        // One frame covers the whole chain: Probe sends "open" on its first update, the machine
        // moves to Open, and AddOne reads opened = 0 and writes 1.
        _host.Step();

        var m = SceneObject.Find("Door")!.GetComponent<StateMachineRunner>()!.Machine!;
        Assert.Equal("Open", m.ActiveState?.Name);
        Assert.Equal(1, m.Variables.Get<int>("opened"));
        // The file gives the variable only the text "Bell", which must have become the very object
        // of that name in the scene.
        Assert.Same(SceneObject.Find("Bell"), m.Variables["bell"].RawValue);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Problems_of_a_machine_in_a_scene_file_name_the_file_and_object()
    {
        Write("scenes/Broken.json", """
            { "version": 1, "objects": [ { "id": "c", "name": "Crate", "components": [ { "type": "StateMachineRunner", "fields": { "machine": {
                "name": "crate",
                "states": [ { "name": "Idle", "actions": [ { "type": "Nope" }, { "type": "AddOne", "parameters": [ { "name": "input", "variable": "missing" } ] } ] } ]
            } } } ] } ] }
            """);

        // The load itself succeeds despite the broken machine, since Load fails the test on a null
        // scene.
        Load("scenes/Broken.json");
        _host.Step();

        // Compares the full list in order: the unknown type in action 0 does not stop action 1
        // from being checked, and the summary with the count comes last.
        Assert.Equal(
            [
                "scenes/Broken.json: object 'Crate': machine 'crate': state 'Idle': action 0 (Nope): unknown action type 'Nope'",
                "scenes/Broken.json: object 'Crate': machine 'crate': state 'Idle': action 1 (AddOne): parameter 'input': unknown variable 'missing'",
                "scenes/Broken.json: object 'Crate': machine 'crate' has 2 problems and does not run",
            ],
            _host.Errors);
        Assert.False(SceneObject.Find("Crate")!.GetComponent<StateMachineRunner>()!.enabled);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the failure message is joined after the load and
    /// includes the errors it logged.
    /// </summary>
    private void Load(string path) => Assert.True(_host.Runtime.Scenes.LoadSceneNow(path) is not null, string.Join(" | ", _host.Errors));

    private void Write(string path, string json)
    {
        // The "scenes" folder may not exist yet, and WriteAllText does not create folders.
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }
}
