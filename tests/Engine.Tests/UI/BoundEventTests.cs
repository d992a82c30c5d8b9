/*
 * Checks UI events whose calls are bound by data: a scene file lists target, method and argument,
 * and invoking the event runs them. Most tests write a scene into a ContentFixture, load it, fire
 * the event and read what BindingProbe noted down. Others cover bindings that must stop the load,
 * copies of objects, saving and loading again, and binding from code. A constant call passes the
 * value from the scene, a dynamic one the value the event carries.
 */
using Openfield.Engine.UI;

namespace Openfield.Engine.Tests.UI;

/// <summary>A component whose public operations scenes bind to UI events.</summary>
public sealed class BindingProbe : Component
{
    /// <summary>
    /// One list for all methods, so tests can check the order across different calls as well as the
    /// values passed.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Scenes find this by its exact name, so renaming it breaks the JSON in the tests and the
    /// expected error texts.
    /// </summary>
    public void newPanel(int newPage) => Calls.Add($"newPanel {newPage}");

    public void Show() => Calls.Add("Show");

    /// <summary>
    /// Invariant formatting keeps 0.75 from turning into 0,75 on a machine with another culture.
    /// </summary>
    public void VolumeControl(float volume) => Calls.Add(FormattableString.Invariant($"VolumeControl {volume}"));

    public void Picked(Color c) => Calls.Add(FormattableString.Invariant($"Picked {c.r} {c.g} {c.b}"));

    /// <summary>
    /// Two overloads share this name, so the binder has to choose by the kind of the argument:
    /// "two" must reach the string version.
    /// </summary>
    public void Pick(int index) => Calls.Add($"Pick int {index}");

    public void Pick(string label) => Calls.Add($"Pick string {label}");

    public void Target(SceneObject other) => Calls.Add($"Target {other.name}");

    /// <summary>
    /// Bound by its property name where a method is expected. It adds nothing to Calls, so tests
    /// check the value itself.
    /// </summary>
    public float level { get; set; }
}

/// <summary>Carries a colour event, as a colour picker does.</summary>
public sealed class ColourSource : Component
{
    /// <summary>
    /// Public and created up front: the scene addresses it by field name and adds calls to it.
    /// </summary>
    public UiEvent<Color> OnColorPicked = new();
}

public sealed class BoundEventTests
{
    /// <summary>
    /// A fragment without the enclosing array, to be placed after another object. The two ids are
    /// what the $ref entries in the tests point to.
    /// </summary>
    private const string Objects = """
        { "id": "probe", "name": "Probe", "components": [ { "type": "BindingProbe" } ] },
        { "id": "panel", "name": "Panel", "active": true }
        """;

    /// <summary>
    /// The object with the event always comes first, so error paths start with
    /// objects[0].components[0]. Its calls therefore refer to objects further down the file, which
    /// must resolve too. With the double dollar sign, single braces are plain JSON and only double
    /// braces insert values.
    /// </summary>
    private static string Scene(string type, string field, string calls) =>
        $$"""{ "version": 1, "objects": [ { "id": "a", "name": "A", "components": [ { "type": "{{type}}", "fields": { "{{field}}": {{calls}} } } ] }, {{Objects}} ] }""";

    [Fact]
    public void A_button_calls_what_the_scene_binds_in_order_with_constants()
    {
        using var fx = new ContentFixture();
        // One call for each kind of binding: an int constant, no argument, an overload picked by a
        // string, a property, an object reference, and a method of the object itself, whose target
        // names no component.
        fx.Write("scenes/Menu.json", Scene("Button", "onClick", """
            [
              { "target": { "$ref": "probe", "component": "BindingProbe" }, "method": "newPanel", "argument": 2 },
              { "target": { "$ref": "probe", "component": "BindingProbe" }, "method": "Show" },
              { "target": { "$ref": "probe", "component": "BindingProbe" }, "method": "Pick", "argument": "two" },
              { "target": { "$ref": "probe", "component": "BindingProbe" }, "method": "level", "argument": 0.5 },
              { "target": { "$ref": "probe", "component": "BindingProbe" }, "method": "Target", "argument": { "$ref": "panel" } },
              { "target": { "$ref": "panel" }, "method": "SetActive", "argument": false }
            ]
            """));
        fx.Load("scenes/Menu.json");
        var button = fx.Find("A").GetComponent<Button>()!;
        var probe = fx.Find("Probe").GetComponent<BindingProbe>()!;
        var heard = new List<string>();
        // Notes what the probe had received when this listener ran. All four entries must be
        // there, which shows that calls from the scene run before listeners added in code.
        button.onClick.AddListener(() => heard.Add(string.Join(",", probe.Calls)));

        button.onClick.Invoke();

        // Six calls but four entries: setting level and SetActive leave no trace in the list and
        // are checked separately below.
        Assert.Equal(["newPanel 2", "Show", "Pick string two", "Target Panel"], probe.Calls);
        Assert.Equal(0.5f, probe.level);
        Assert.False(fx.Find("Panel").activeSelf);
        Assert.Equal(["newPanel 2,Show,Pick string two,Target Panel"], heard);
    }

    [Fact]
    public void Dynamic_calls_get_the_event_s_own_value()
    {
        using var fx = new ContentFixture();
        fx.Write("scenes/Settings.json", Scene("Slider", "onValueChanged", """
            [ { "target": { "$ref": "probe", "component": "BindingProbe" }, "method": "VolumeControl", "dynamic": true },
              { "target": { "$ref": "probe", "component": "BindingProbe" }, "method": "newPanel", "argument": 1 } ]
            """));
        fx.Load("scenes/Settings.json");
        var slider = fx.Find("A").GetComponent<Slider>()!;
        var probe = fx.Find("Probe").GetComponent<BindingProbe>()!;

        // Assigning the value raises the event at once. The dynamic call gets 0.75, while the
        // constant one ignores it and passes its own 1.
        slider.value = 0.75f;

        Assert.Equal(["VolumeControl 0.75", "newPanel 1"], probe.Calls);
    }

    [Fact]
    public void Colour_events_bind_the_same_way()
    {
        using var fx = new ContentFixture();
        fx.Write("scenes/Picker.json", Scene("ColourSource", "OnColorPicked", """
            [ { "target": { "$ref": "probe", "component": "BindingProbe" }, "method": "Picked", "dynamic": true } ]
            """));
        fx.Load("scenes/Picker.json");

        // The event's value is a struct of the engine, not a number. The three parts are exact in
        // binary, so the logged text has no rounding noise.
        fx.Find("A").GetComponent<ColourSource>()!.OnColorPicked.Invoke(new Color(0.25f, 0.5f, 1f));

        Assert.Equal(["Picked 0.25 0.5 1"], fx.Find("Probe").GetComponent<BindingProbe>()!.Calls);
    }

    /// <summary>
    /// Each case breaks one rule and expects the path to the narrowest place at fault: the method
    /// key for an unknown name, the argument key for a wrong type, and the call itself when a
    /// needed argument is absent and there is no key to point to. A float from a slider is not
    /// narrowed to fit an int parameter.
    /// </summary>
    [Theory]
    [InlineData("Button", "onClick", """{ "$ref": "probe", "component": "BindingProbe" }""", "\"method\": \"newPanle\", \"argument\": 1",
        "scenes/Bad.json: objects[0].components[0].fields.onClick[0].method: BindingProbe has no public method newPanle that takes one argument or none")]
    [InlineData("Button", "onClick", """{ "$ref": "probe", "component": "BindingProbe" }""", "\"method\": \"newPanel\", \"argument\": \"two\"",
        "scenes/Bad.json: objects[0].components[0].fields.onClick[0].argument: expected a number (int), found the string \"two\" (the argument of BindingProbe.newPanel)")]
    [InlineData("Button", "onClick", """{ "$ref": "probe", "component": "BindingProbe" }""", "\"method\": \"newPanel\"",
        "scenes/Bad.json: objects[0].components[0].fields.onClick[0]: BindingProbe.newPanel(int) takes an argument; give \"argument\" or \"dynamic\": true")]
    [InlineData("Button", "onClick", """{ "$ref": "probe", "component": "BindingProbe" }""", "\"method\": \"newPanel\", \"dynamic\": true",
        "scenes/Bad.json: objects[0].components[0].fields.onClick[0].dynamic: this event carries no value to pass to BindingProbe.newPanel")]
    [InlineData("Slider", "onValueChanged", """{ "$ref": "probe", "component": "BindingProbe" }""", "\"method\": \"newPanel\", \"dynamic\": true",
        "scenes/Bad.json: objects[0].components[0].fields.onValueChanged[0].method: BindingProbe.newPanel takes int, but the event passes a float")]
    [InlineData("Button", "onClick", """{ "$ref": "probe", "component": "BindingProbe" }""", "\"method\": \"Show\", \"argument\": 3",
        "scenes/Bad.json: objects[0].components[0].fields.onClick[0].argument: BindingProbe.Show takes no argument")]
    [InlineData("Button", "onClick", """{ "$ref": "panel" }""", "\"method\": \"SetActive\", \"argument\": \"yes\"",
        "scenes/Bad.json: objects[0].components[0].fields.onClick[0].argument: expected true or false, found the string \"yes\" (the argument of SceneObject.SetActive)")]
    [InlineData("Button", "onClick", """{ "$ref": "nobody" }""", "\"method\": \"Show\"",
        "scenes/Bad.json: objects[0].components[0].fields.onClick[0].target: no object or component with id nobody in this file")]
    [InlineData("Button", "onClick", """{ "$ref": "panel", "component": "BindingProbe" }""", "\"method\": \"Show\"",
        "scenes/Bad.json: objects[0].components[0].fields.onClick[0].target: object panel has no BindingProbe")]
    [InlineData("Button", "onClick", """{ "$ref": "probe", "component": "BindingProbe" }""", "\"method\": \"Show\", \"when\": 1",
        "scenes/Bad.json: objects[0].components[0].fields.onClick[0].when: unknown key; a call has target, method, argument, dynamic")]
    public void A_call_that_cannot_be_made_stops_the_load_naming_file_path_and_method(string type, string field, string target, string rest, string expected)
    {
        using var fx = new ContentFixture();
        // target and rest are pieces of JSON joined into a single call, which is why each expected
        // path ends in index 0 of the event.
        fx.Write("scenes/Bad.json", Scene(type, field, $$"""[ { "target": {{target}}, {{rest}} } ]"""));

        // Loaded through the runtime because failure is the expected result: no scene comes back,
        // and the reasons are in the collected errors.
        var scene = fx.Runtime.Scenes.LoadSceneNow("scenes/Bad.json");

        Assert.Null(scene);
        // One error may hold several problems, one to a line. After splitting, the expected text
        // must equal a whole line, not just part of one.
        Assert.Contains(expected, fx.Errors.SelectMany(e => e.Split('\n')));
    }

    [Fact]
    public void A_copy_calls_the_copies_of_what_the_original_called_inside_it()
    {
        using var fx = new ContentFixture();
        // The button calls one target inside the tree that gets copied and one beside it.
        fx.Write("scenes/Menu.json", """
            { "version": 1, "objects": [
              { "id": "root", "name": "Root", "components": [ { "type": "BindingProbe" } ] },
              { "id": "b", "name": "B", "parent": "root", "components": [ { "type": "Button", "fields": { "onClick": [
                  { "target": { "$ref": "root", "component": "BindingProbe" }, "method": "Show" },
                  { "target": { "$ref": "outside", "component": "BindingProbe" }, "method": "newPanel", "argument": 7 } ] } } ] },
              { "id": "outside", "name": "Outside", "components": [ { "type": "BindingProbe" } ] }
            ] }
            """);
        fx.Load("scenes/Menu.json");
        // Fetched before the copy is made, so the name can only mean the original.
        var original = fx.Find("Root");

        var copy = SceneObject.Instantiate(original);
        copy.GetComponentInChildren<Button>()!.onClick.Invoke();

        // The reference to Root was inside the copied tree and now points to the copy, so the
        // original hears nothing. Outside was not copied, so that reference still leads to the
        // same object.
        Assert.Equal(["Show"], copy.GetComponent<BindingProbe>()!.Calls);
        Assert.Empty(original.GetComponent<BindingProbe>()!.Calls);
        Assert.Equal(["newPanel 7"], fx.Find("Outside").GetComponent<BindingProbe>()!.Calls);
    }

    [Fact]
    public void Written_scenes_keep_their_bound_calls()
    {
        using var fx = new ContentFixture();
        // One dynamic call and one constant call on an object without a component, so mode,
        // argument and both kinds of target have to survive being written.
        fx.Write("scenes/Menu.json", Scene("Slider", "onValueChanged", """
            [ { "target": { "$ref": "probe", "component": "BindingProbe" }, "method": "VolumeControl", "dynamic": true },
              { "target": { "$ref": "panel" }, "method": "SetActive", "argument": true } ]
            """));
        var scene = fx.Load("scenes/Menu.json");
        fx.Content.SaveScene(scene, "scenes/Copy.json");
        fx.Load("scenes/Copy.json");

        // Looked up only after the second load; a slider fetched earlier would still be the one
        // built from Menu.json.
        var slider = fx.Find("A").GetComponent<Slider>()!;
        Assert.Equal(2, slider.onValueChanged.persistentCallCount);
        Assert.Equal("VolumeControl", slider.onValueChanged.GetPersistentMethodName(0));
        Assert.Equal(PersistentCallMode.Dynamic, slider.onValueChanged.persistentCalls[0].mode);
        // The argument must come back as a real bool, not as text.
        Assert.Equal(true, slider.onValueChanged.persistentCalls[1].argument);
        Assert.IsType<SceneObject>(slider.onValueChanged.GetPersistentTarget(1));
    }

    [Fact]
    public void Code_binds_calls_by_the_same_rules()
    {
        using var host = new TestHost();
        var probe = host.Create("P").AddComponent<BindingProbe>();
        var e = new UiEvent<float>();

        e.AddPersistentCall(probe, "VolumeControl", PersistentCallMode.Dynamic);
        e.AddPersistentCall(probe, "newPanel", PersistentCallMode.Constant, 3);
        // Float into int is refused when binding, not when invoking. The refused call must not be
        // added either, or the Invoke below would reach a third call.
        var wrong = Assert.Throws<ArgumentException>(() => e.AddPersistentCall(probe, "newPanel", PersistentCallMode.Dynamic));
        e.Invoke(0.5f);

        Assert.Equal(["VolumeControl 0.5", "newPanel 3"], probe.Calls);
        Assert.Contains("newPanel", wrong.Message, StringComparison.Ordinal);
    }
}
