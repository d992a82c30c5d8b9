/*
 * Checks how a stored MachineDefinition becomes a running machine, and what is reported when it
 * cannot. The usual path is to build a definition with Sound, change it in place, hand it to the
 * host's Run, which hangs it on a runner, and then call Step; the loading happens in that first
 * step, so results are read only afterwards. One test calls MachineLoader.Load directly to control
 * the problem list it receives. Evidence comes from the runner's Problems and Machine, the host's
 * logged messages, and the journal that the test actions write to per runtime.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

public sealed class LoadTests : IDisposable
{
    /// <summary>
    /// Prefix of the expected problem texts. It joins the default object name in the host's Run,
    /// 'Owner', with the name Sound gives the machine, 'crate', so changing either one means
    /// changing this too.
    /// </summary>
    private const string Place = "Untitled: object 'Owner': machine 'crate'";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// host, with its own journal and logged messages, and disposes it at the end.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A sound machine that each problem case breaks in one place.</summary>
    private static MachineDefinition Sound() => new()
    {
        name = "crate",
        variables =
        [
            new() { name = "count", type = "int", value = "41" },
            new() { name = "out", type = "int" },
            new() { name = "name", type = "string", value = "Crate" },
            new() { name = "w", type = "enum", enumType = "Weather", value = "Rain" },
            new() { name = "target", type = "object" },
        ],
        events = ["go"],
        states =
        [
            new()
            {
                // State A leaves itself in its first update: the Probe sends 'go' there because
                // sendOnUpdateAt defaults to 1. The problem cases reach actions, parameters and
                // variables by index, so reordering or inserting entries here makes them break a
                // different place.
                name = "A",
                actions =
                [
                    new() { type = "Probe", parameters = [new() { name = "label", value = "a" }, new() { name = "sendOnUpdate", value = "go" }] },
                    new() { type = "AddOne", parameters = [new() { name = "input", variable = "count" }, new() { name = "output", variable = "out" }] },
                ],
                transitions = [new() { @event = "go", to = "B" }],
            },
            new() { name = "B", actions = [new() { type = "Probe", parameters = [new() { name = "label", value = "b" }] }] },
        ],
        startState = "A",
    };

    [Fact]
    public void A_sound_definition_runs_with_its_variables_parameters_and_transitions()
    {
        // Run only stores the definition on a new runner. Nothing has been loaded until the step
        // below.
        var runner = _host.Run(Sound());

        _host.Step();

        var m = runner.Machine!;
        Assert.Empty(runner.Problems);
        // AddOne reads count, 41, and writes 41 + 1 to out while A is entered.
        Assert.Equal(42, m.Variables.Get<int>("out"));
        Assert.Equal(Weather.Rain, m.Variables.Get<Weather>("w"));
        Assert.Equal("B", m.ActiveState?.Name);
        // Both states' actions are preprocessed before anything is entered, and A is left before B
        // is entered. The line about the input comes from AddOne, which writes no other line. B
        // has no Update line because it is entered late in this single frame.
        Assert.Equal(["a:Preprocess", "b:Preprocess", "a:Enter", "input none=False value=41", "a:Update", "a:Exit", "b:Enter"], _host.Journal);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Reset_runs_before_the_file_parameters_are_applied()
    {
        var def = Sound();
        // Replaces the whole parameter list, so the definition says nothing about input and binds
        // only output.
        def.states[0].actions[1].parameters = [new() { name = "output", variable = "out" }];
        var runner = _host.Run(def);

        _host.Step();

        // the field starts as the constant 0, Reset makes it none, the file leaves it so
        var addOne = (AddOne)runner.Machine!.States[0].Actions[1];
        Assert.True(addOne.input.IsNone);
        // A none input reads as 0, so AddOne writes 0 + 1. That the result reaches out at all
        // shows the binding came after Reset, which would otherwise have set output back to none.
        Assert.Equal(1, runner.Machine.Variables.Get<int>("out"));
    }

    /// <summary>
    /// Columns are the parameter's name, a way to reach the parameter, a way to read it, and the
    /// value expected once it is none. The pattern row reads Length because an array has no single
    /// value to compare.
    /// </summary>
    public static TheoryData<string, Func<NonDefaults, Param>, Func<NonDefaults, object?>, object?> NoneParameters => new()
    {
        { "count", a => a.count, a => a.count.Value, 0 },
        { "speed", a => a.speed, a => a.speed.Value, 0f },
        { "on", a => a.on, a => a.on.Value, false },
        { "label", a => a.label, a => a.label.Value, "" },
        { "offset", a => a.offset, a => a.offset.Value, Vector3.Zero },
        { "weather", a => a.weather, a => a.weather.Value, Weather.Sun },
        { "pattern", a => a.pattern, a => a.pattern.Length, 0 },
        { "anything", a => a.anything, a => a.anything.Value, "" },
    };

    [Theory]
    [MemberData(nameof(NoneParameters))]
    public void A_parameter_made_none_in_the_file_reads_its_type_default_not_the_constant_reset_wrote(
        string name, Func<NonDefaults, Param> param, Func<NonDefaults, object?> read, object? expected)
    {
        // An empty variable name with no value makes the parameter none, which differs from
        // leaving the parameter out. For count, Reset writes the constant 5, the empty name turns
        // it into none, and reading it must give 0; a 5 would mean the old constant shows through.
        var runner = _host.Run(new MachineDefinition
        {
            name = "crate",
            states = [new() { name = "A", actions = [new() { type = "NonDefaults", parameters = [new() { name = name, variable = "" }] }] }],
        });

        _host.Step();

        var action = (NonDefaults)runner.Machine!.States[0].Actions[0];
        Assert.True(param(action).IsNone);
        Assert.Equal(expected, read(action));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Constants_of_every_kind_are_read_from_their_text()
    {
        // Has to exist before the step, since anObject and target are looked up by this name
        // during loading.
        var crate = _host.Create("Crate");
        var def = Sound();
        // Takes the place of both the Probe and AddOne, so nothing sends 'go' and the machine
        // stays in A. The event is still declared, which is what makes the anEvent value below
        // valid.
        def.states[0].actions =
        [
            new()
            {
                type = "EveryKind",
                parameters =
                [
                    new() { name = "anInt", value = "3" },
                    new() { name = "aFloat", value = "0.25" },
                    new() { name = "aBool", value = "true" },
                    new() { name = "aString", value = "hello" },
                    new() { name = "aVector2", value = "1, 2" },
                    new() { name = "aVector3", value = "1, 2, 3" },
                    new() { name = "aColor", value = "#00ff00" },
                    new() { name = "anObject", value = "Crate" },
                    new() { name = "aSceneObject", variable = "" },
                    new() { name = "aCurve", value = "0:1; 1:3" },
                    new() { name = "anEnum", value = "Snow" },
                    new() { name = "anIntArray", values = ["0", "200", "100"] },
                    new() { name = "anything", type = "float", value = "2.5" },
                    new() { name = "target", value = "Crate" },
                    new() { name = "anEvent", value = "go" },
                    new() { name = "plainFloat", value = "0.75" },
                    new() { name = "plainEnum", value = "Rain" },
                ],
            },
        ];
        var runner = _host.Run(def);

        _host.Step();

        Assert.Empty(runner.Problems);
        var a = (EveryKind)runner.Machine!.States[0].Actions[0];
        Assert.Equal(3, a.anInt.Value);
        Assert.Equal(0.25f, a.aFloat.Value);
        Assert.True(a.aBool.Value);
        Assert.Equal("hello", a.aString.Value);
        Assert.Equal(new Vector2(1, 2), a.aVector2.Value);
        Assert.Equal(new Vector3(1, 2, 3), a.aVector3.Value);
        Assert.Equal(Color.green, a.aColor.Value);
        Assert.Same(crate, a.anObject.Value);
        Assert.True(a.aSceneObject.IsNone);
        // The text holds time:value keys, 1 at time 0 and 3 at time 1, so halfway gives 2. The
        // comparison is rounded to five decimals.
        Assert.Equal(2f, a.aCurve.Value.Evaluate(0.5f), 5);
        Assert.Equal(Weather.Snow, a.anEnum.Value);
        Assert.Equal([0, 200, 100], a.anIntArray.Values);
        // AnyParam has no type of its own; it takes the one named beside the value, here float.
        Assert.Equal(typeof(float), a.anything.ValueType);
        Assert.Equal(2.5f, a.anything.Value);
        Assert.Same(crate, a.target.Resolve(runner.Machine));
        Assert.Equal("go", a.anEvent.Name);
        // Plain fields receive the parsed value itself, so there is no Value to go through.
        Assert.Equal(0.75f, a.plainFloat);
        Assert.Equal(Weather.Rain, a.plainEnum);
    }

    /// <summary>
    /// Each row holds a label for failure messages, an edit that breaks one place in Sound, and the
    /// text expected after Place. Some texts depend on details elsewhere: the list of Probe's
    /// parameters follows its public fields without the hidden updates, so a new field there
    /// changes it; FINISHED is listed although Sound declares only 'go'; and the duplicate variable
    /// is number 5 because Sound already has five, counted from 0.
    /// </summary>
    public static TheoryData<string, Action<MachineDefinition>, string> OneProblem => new()
    {
        { "unknown action", d => d.states[0].actions[0].type = "Nope", "state 'A': action 0 (Nope): unknown action type 'Nope'" },
        {
            "ambiguous action", d => d.states[0].actions[0].type = "Twin",
            "state 'A': action 0 (Twin): action type 'Twin' is ambiguous, give the full name: Openfield.StateMachines.Tests.TwinA.Twin, Openfield.StateMachines.Tests.TwinB.Twin"
        },
        {
            "unknown parameter", d => d.states[0].actions[0].parameters[0].name = "lable",
            "state 'A': action 0 (Probe): Probe has no parameter 'lable' (it has: label, sendOnEnter, sendOnUpdate, sendOnUpdateAt, finishAfter, askLate)"
        },
        { "unknown variable", d => d.states[0].actions[1].parameters[0].variable = "cnt", "state 'A': action 1 (AddOne): parameter 'input': unknown variable 'cnt'" },
        {
            "wrong variable type", d => d.states[0].actions[1].parameters[0].variable = "name",
            "state 'A': action 1 (AddOne): parameter 'input': takes an int variable, but 'name' is a string variable"
        },
        { "missing target state", d => d.states[0].transitions[0].to = "Nowhere", "state 'A': transition on 'go': target state 'Nowhere' is not a state of the machine" },
        { "missing start state", d => d.startState = "Begin", "start state 'Begin' is not a state of the machine" },
        {
            "unknown event in a transition", d => d.states[0].transitions[0].@event = "went",
            "state 'A': transition on 'went': unknown event 'went' (the machine declares: FINISHED, go)"
        },
        {
            "unknown event in a parameter", d => d.states[0].actions[0].parameters[1].value = "gone",
            "state 'A': action 0 (Probe): parameter 'sendOnUpdate': unknown event 'gone' (the machine declares: FINISHED, go)"
        },
        {
            "missing global transition target", d => d.globalTransitions.Add(new() { @event = "go", to = "Limbo" }),
            "global transition on 'go': target state 'Limbo' is not a state of the machine"
        },
        { "bad constant", d => d.states[0].actions[0].parameters.Add(new() { name = "finishAfter", value = "soon" }), "state 'A': action 0 (Probe): parameter 'finishAfter': 'soon' is not an int" },
        {
            "plain field bound to a variable", d => d.states[0].actions[0].parameters[0] = new() { name = "label", variable = "name" },
            "state 'A': action 0 (Probe): parameter 'label': is a plain string field and takes only a \"value\""
        },
        {
            "value and variable at once", d => d.states[0].actions[1].parameters[0].value = "3",
            "state 'A': action 1 (AddOne): parameter 'input': give one of \"value\", \"values\" or \"variable\", not several"
        },
        { "parameter given twice", d => d.states[0].actions[0].parameters.Add(new() { name = "label", value = "again" }), "state 'A': action 0 (Probe): parameter 'label': is given twice" },
        {
            "unknown variable type", d => d.variables[1].type = "integer",
            "variables[1] 'out': unknown type 'integer' (types: int, float, bool, string, vector2, vector3, color, object, curve, enum, array)"
        },
        { "unknown enum type", d => d.variables[3].enumType = "Wether", "variables[3] 'w': unknown enumeration type 'Wether'" },
        { "bad variable value", d => d.variables[0].value = "many", "variables[0] 'count': 'many' is not an int" },
        { "missing scene object", d => d.variables[4].value = "Ghost", "variables[4] 'target': no scene object named 'Ghost'" },
        { "two variables with one name", d => d.variables.Add(new() { name = "count", type = "float" }), "variables[5] 'count': there are two variables named 'count'" },
        { "two states with one name", d => d.states.Add(new() { name = "B" }), "there are two states named 'B'" },
    };

    [Theory]
    [MemberData(nameof(OneProblem))]
    public void Each_problem_is_reported_with_its_place(string @case, Action<MachineDefinition> breakIt, string expected)
    {
        // Sound builds a new definition on each call, so an edit made by one row cannot reach the
        // next.
        var def = Sound();
        breakIt(def);
        var runner = _host.Run(def);

        _host.Step();

        // Uses a message of its own so that a failure names the case and lists all the problems
        // found, not just their count.
        Assert.True(runner.Problems.Count == 1, $"{@case}: {string.Join(" | ", runner.Problems)}");
        Assert.Equal($"{Place}: {expected}", runner.Problems[0]);
        // The log repeats the problem and then adds a closing line with the count, in the singular
        // for one.
        Assert.Equal([$"{Place}: {expected}", "Untitled: object 'Owner': machine 'crate' has 1 problem and does not run"], _host.Errors);
    }

    [Fact]
    public void Every_problem_is_reported_at_once_and_the_machine_does_not_run()
    {
        var parent = _host.Create("Props");
        var def = Sound();
        def.states[0].actions[0].type = "Nope";
        def.states[0].actions[1].parameters[0].variable = "name";
        def.states[0].transitions[0].to = "Nowhere";
        def.states[0].transitions.Add(new() { @event = "went", to = "B" });
        def.startState = "Begin";
        var runner = _host.Run(def, "Crate");
        // The parent is set after Run but before the step, so the path 'Props/Crate' in the
        // messages shows that the place is worked out at load time.
        runner.transform.SetParent(parent.transform);

        // The second step shows that a failed load is not tried again, as that would log the
        // errors twice.
        _host.Step(2);

        const string place = "Untitled: object 'Props/Crate': machine 'crate'";
        // The order is part of the check, and it is not the order of the definition: the unknown
        // action type comes first, then the start state and the transitions, and the parameter
        // binding of action 1 last.
        Assert.Equal(
            [
                $"{place}: state 'A': action 0 (Nope): unknown action type 'Nope'",
                $"{place}: start state 'Begin' is not a state of the machine",
                $"{place}: state 'A': transition on 'go': target state 'Nowhere' is not a state of the machine",
                $"{place}: state 'A': transition on 'went': unknown event 'went' (the machine declares: FINISHED, go)",
                $"{place}: state 'A': action 1 (AddOne): parameter 'input': takes an int variable, but 'name' is a string variable",
            ],
            runner.Problems);
        Assert.Equal([.. runner.Problems, $"Untitled: object 'Props/Crate': machine 'crate' has 5 problems and does not run"], _host.Errors);
        Assert.False(runner.enabled);
        Assert.Null(runner.Machine);
        // Even the untouched Probe in B was not preprocessed, so one broken place holds back the
        // whole machine.
        Assert.Empty(_host.Journal);
    }

    [Fact]
    public void Problems_already_in_the_list_do_not_keep_a_sound_machine_from_being_prepared()
    {
        // The loader must judge by the problems it adds itself. If it only tested whether the list
        // is empty, this entry would make it turn down a sound machine.
        var problems = new List<string> { "scenes/Other.json: an earlier machine's problem" };

        var m = MachineLoader.Load(Sound(), _host.Create("Owner"), "Untitled: object 'Owner'", problems);

        Assert.NotNull(m);
        Assert.True(m.IsPrepared);
        // Load prepares the machine but does not start it, so the journal has Preprocess lines and
        // no Enter.
        Assert.Equal(["a:Preprocess", "b:Preprocess"], _host.Journal);
        Assert.Single(problems);
    }

    [Fact]
    public void Editor_check_texts_are_logged_as_warnings_and_the_machine_still_runs()
    {
        var def = Sound();
        // No parameters are given, so movedObject keeps its empty default and ErrorCheck returns
        // its text.
        def.states[1].actions.Add(new() { type = "Documented" });
        var runner = _host.Run(def);

        _host.Step();

        Assert.True(runner.Machine!.IsRunning);
        // The text is placed like a problem, with state and action number, but arrives at warning
        // level and does not stop the machine.
        Assert.Equal([$"{Place}: state 'B': action 1 (Documented): Moved object is missing"], _host.Captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_definition_read_as_json_has_the_documented_shape()
    {
        const string json = """
            {
              "name": "door",
              "variables": [
                { "name": "opened", "type": "int", "value": "0" },
                { "name": "pattern", "type": "array", "elementType": "int", "values": ["0", "200"] }
              ],
              "events": ["open"],
              "states": [
                { "name": "Closed",
                  "actions": [ { "type": "Probe", "parameters": [ { "name": "label", "value": "closed" }, { "name": "sendOnUpdate", "value": "open" } ] } ],
                  "transitions": [ { "event": "open", "to": "Open" } ] },
                { "name": "Open",
                  "actions": [ { "type": "AddOne", "parameters": [ { "name": "input", "variable": "opened" }, { "name": "output", "variable": "opened" } ] } ] }
              ],
              "globalTransitions": [ { "event": "open", "to": "Open" } ],
              "startState": "Closed"
            }
            """;
        // System.Text.Json skips public fields unless IncludeFields is set, and it matches names
        // by exact case, so the lower-case keys have to equal the member names.
        var def = System.Text.Json.JsonSerializer.Deserialize<MachineDefinition>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        var runner = _host.Run(def);

        _host.Step();

        Assert.Empty(runner.Problems);
        Assert.Equal("Open", runner.Machine!.ActiveState?.Name);
        // Both the state's own transition and the global one answer 'open' and lead to Open.
        // AddOne reads and writes the same variable, so 0 becomes 1 on one entry; a second entry
        // would give 2.
        Assert.Equal(1, runner.Machine.Variables.Get<int>("opened"));
        // The elements are written as text, and elementType turns them into ints.
        Assert.Equal([0, 200], ((ArrayVariable)runner.Machine.Variables["pattern"]).ToArray());
    }
}
