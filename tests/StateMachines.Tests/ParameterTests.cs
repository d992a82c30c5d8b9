/*
 * Checks how action parameters get and keep their values when they are bound to a variable, hold a
 * constant or are none. Tests of the binding rules build a machine with one EveryKind action
 * through MachineWith, set its fields, and read the problems that Prepare returns. Tests of
 * running actions put the machine on a runner, step a frame, and then look at the variables, the
 * parameters or the journal. A few work on arrays, targets or any-type parameters without running
 * a machine.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines.Tests;

public sealed class ParameterTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Pairs a field of EveryKind with a variable it must accept. The rows hold factories, so a
    /// case makes its own variable and does not share one through this static data. The null values
    /// show that an object variable is accepted by its kind, whatever it holds at the time.
    /// </summary>
    public static TheoryData<string, Func<Variable>> RightVariables => new()
    {
        { "anInt", () => new Variable<int>("v", 3) },
        { "aFloat", () => new Variable<float>("v", 3f) },
        { "aBool", () => new Variable<bool>("v", true) },
        { "aString", () => new Variable<string>("v", "s") },
        { "aVector2", () => new Variable<Vector2>("v", Vector2.One) },
        { "aVector3", () => new Variable<Vector3>("v", Vector3.One) },
        { "aColor", () => new Variable<Color>("v", Color.red) },
        { "anObject", () => new Variable<object?>("v", "data") },
        { "aSceneObject", () => new Variable<object?>("v", null) },
        { "aCurve", () => new Variable<Curve>("v", new Curve()) },
        { "anEnum", () => new EnumVariable("v", typeof(Weather), Weather.Rain) },
        { "anIntArray", () => new ArrayVariable("v", VariableType.Int) },
        { "anything", () => new Variable<Vector3>("v", Vector3.One) },
        { "target", () => new Variable<object?>("v", null) },
    };

    /// <summary>
    /// The last column is the message's tail after the parameter name. Int and float are refused in
    /// both directions, so binding does no number conversion. An int array refuses both another
    /// element type and a plain int.
    /// </summary>
    public static TheoryData<string, Func<Variable>, string> WrongVariables => new()
    {
        { "anInt", () => new Variable<float>("v", 0f), "takes an int variable, but 'v' is a float variable" },
        { "aFloat", () => new Variable<int>("v", 0), "takes a float variable, but 'v' is an int variable" },
        { "aString", () => new Variable<bool>("v", false), "takes a string variable, but 'v' is a bool variable" },
        { "aVector3", () => new Variable<Vector2>("v", default), "takes a vector3 variable, but 'v' is a vector2 variable" },
        { "aColor", () => new Variable<Vector3>("v", default), "takes a color variable, but 'v' is a vector3 variable" },
        { "anObject", () => new Variable<int>("v", 0), "takes an object variable, but 'v' is an int variable" },
        { "aSceneObject", () => new Variable<string>("v", ""), "takes an object variable, but 'v' is a string variable" },
        { "aCurve", () => new Variable<float>("v", 0f), "takes a curve variable, but 'v' is a float variable" },
        { "anEnum", () => new EnumVariable("v", typeof(Mood)), "takes an enum Weather variable, but 'v' is an enum Mood variable" },
        { "anIntArray", () => new ArrayVariable("v", VariableType.String), "takes an int array variable, but 'v' is a string array variable" },
        { "anIntArray", () => new Variable<int>("v", 0), "takes an int array variable, but 'v' is an int variable" },
        { "target", () => new Variable<int>("v", 0), "takes an object variable, but 'v' is an int variable" },
    };

    [Theory]
    [MemberData(nameof(RightVariables))]
    public void Each_parameter_kind_binds_to_a_variable_of_its_kind(string field, Func<Variable> variable)
    {
        var (m, action) = MachineWith(variable());
        Bind(action, field, "v");

        // Prepare turns the variable's name into the variable itself, so it has to run before
        // p.Variable is compared.
        Assert.Empty(m.Prepare());
        // A target is not a Param itself; the one it binds through sits in its Given.
        var p = field == "target" ? action.target.Given : (Param)typeof(EveryKind).GetField(field)!.GetValue(action)!;
        Assert.Same(m.Variables["v"], p.Variable);
    }

    [Theory]
    [MemberData(nameof(WrongVariables))]
    public void A_variable_of_another_kind_is_refused_with_a_message_naming_both(string field, Func<Variable> variable, string expected)
    {
        var (m, action) = MachineWith(variable());
        Bind(action, field, "v");

        var problem = Assert.Single(m.Prepare());
        Assert.Equal($"machine 'm' on 'Owner': state 'A': action 0 (EveryKind): parameter '{field}': {expected}", problem);
        // One problem is enough to leave the machine unprepared.
        Assert.False(m.IsPrepared);
    }

    [Fact]
    public void None_reads_the_default_and_an_output_that_is_none_keeps_its_value_to_itself()
    {
        // A none input reads 0, so AddOne gives 0 + 1 = 1. The none output holds that 1 itself,
        // and x keeps its 41.
        var m = _host.Machine();
        m.Variables.Add("x", 41);
        var action = m.AddState("A").AddAction(new AddOne { input = IntParam.None, output = IntParam.None });
        _host.Run(m);

        _host.Step();

        Assert.Equal("input none=True value=0", _host.Journal[0]);
        Assert.True(action.output.IsNone);
        Assert.Equal(1, action.output.Value);
        Assert.Null(action.output.Variable);
        Assert.Equal(41, m.Variables.Get<int>("x"));
    }

    [Fact]
    public void Bound_parameters_read_their_variable_live_and_outputs_write_back()
    {
        var m = _host.Machine().AddEvent("again");
        var input = m.Variables.Add("in", 41);
        m.Variables.Add("out", 0);
        // The transition leads from A back to A, so the event enters the state again and runs the
        // action a second time.
        var action = m.AddState("A").AddTransition("again", "A").AddAction(new AddOne { input = IntParam.Bound("in"), output = IntParam.Bound("out") });
        _host.Run(m);

        _host.Step();
        Assert.Equal("input none=False value=41", _host.Journal[0]);
        Assert.Equal(42, m.Variables.Get<int>("out"));

        // The parameter sees 99 at once, without another Prepare. The event then writes 99 + 1 =
        // 100 within the SendEvent call, with no step between.
        input.Value = 99;
        Assert.Equal(99, action.input.Value);
        m.SendEvent("again");
        Assert.Equal(100, m.Variables.Get<int>("out"));
    }

    [Fact]
    public void A_constant_is_used_as_it_stands()
    {
        var m = _host.Machine();
        // The plain 5 converts to a constant parameter, and the none output ends up holding 5 + 1
        // = 6.
        var action = m.AddState("A").AddAction(new AddOne { input = 5, output = IntParam.None });
        _host.Run(m);

        _host.Step();

        Assert.False(action.input.UsesVariable);
        Assert.Equal(6, action.output.Value);
    }

    [Fact]
    public void An_unknown_variable_is_a_problem()
    {
        var (m, action) = MachineWith();
        // Binding takes any name; whether the variable exists is checked only in Prepare.
        action.aFloat = FloatParam.Bound("speed");

        Assert.Equal("machine 'm' on 'Owner': state 'A': action 0 (EveryKind): parameter 'aFloat': unknown variable 'speed'", Assert.Single(m.Prepare()));
    }

    [Fact]
    public void An_enum_parameter_reads_and_writes_its_enum_variable()
    {
        var weather = new EnumVariable("w", typeof(Weather), Weather.Rain);
        var (m, action) = MachineWith(weather);
        action.anEnum = EnumParam<Weather>.Bound("w");
        Assert.Empty(m.Prepare());

        Assert.Equal(Weather.Rain, action.anEnum.Value);
        // Setting the parameter writes through to the bound variable, which is why the check reads
        // weather and not the parameter.
        action.anEnum.Value = Weather.Snow;
        Assert.Equal(Weather.Snow, weather.Value);
    }

    [Fact]
    public void An_any_type_parameter_takes_the_type_of_the_variable_bound_to_it()
    {
        var (m, action) = MachineWith(new Variable<int>("n", 3));
        action.anything = AnyParam.Bound("n");
        Assert.Empty(m.Prepare());

        Assert.Equal(VariableType.Int, action.anything.Type);
        Assert.Equal(typeof(int), action.anything.ValueType);
        Assert.Equal(3, action.anything.Value);
        // The bound variable decides the type: the long 7 is stored as the int 7, while "seven"
        // cannot be converted and throws, naming the variable.
        action.anything.Value = 7L;
        Assert.Equal(7, m.Variables.Get<int>("n"));
        var refused = Assert.Throws<ArgumentException>(() => action.anything.Value = "seven");
        Assert.Contains("'n'", refused.Message, StringComparison.Ordinal);

        var constant = new AnyParam();
        // The double 2.5 is stored as the float the constant was declared to be.
        constant.SetConstant(VariableType.Float, 2.5);
        Assert.Equal(typeof(float), constant.ValueType);
        Assert.Equal(2.5f, constant.Value);
    }

    public static TheoryData<object?, VariableType> AnyKind => new()
    {
        { 5, VariableType.Int },
        { 2.5f, VariableType.Float },
        { true, VariableType.Bool },
        { "text", VariableType.String },
        { new System.Numerics.Vector3(1f, 2f, 3f), VariableType.Vector3 },
        { Weather.Rain, VariableType.Enum },
        { new object(), VariableType.Object },
    };

    [Theory]
    [MemberData(nameof(AnyKind))]
    public void A_none_any_type_output_keeps_a_value_of_any_kind_to_itself(object? value, VariableType kind)
    {
        var p = AnyParam.None;

        // With no variable to set the type, the parameter takes it from the value given: 5 makes
        // it Int, 2.5f makes it Float.
        p.Value = value;

        Assert.True(p.IsNone);
        Assert.Equal(value, p.Value);
        Assert.Equal(kind, p.Type);
    }

    [Fact]
    public void A_filled_array_commits_once_to_its_variable_and_a_none_array_keeps_its_values()
    {
        var m = _host.Machine();
        var names = m.Variables.Add(new ArrayVariable("names", VariableType.String));
        var changes = 0;
        // Counts change notices: filling three names must raise one, not one per element.
        names.Changed += _ => changes++;
        var a = m.AddState("A");
        a.AddAction(new FillNames { names = ArrayParam.Bound("names", VariableType.String) });
        var loner = a.AddAction(new FillNames { names = ArrayParam.None(VariableType.String) });
        _host.Run(m);

        _host.Step();

        Assert.Equal(["a", "b", "c"], names.ToArray());
        Assert.Equal(1, changes);
        Assert.Equal(["a", "b", "c"], loner.names.Values);
        Assert.True(loner.names.IsNone);
    }

    [Fact]
    public void Array_elements_are_converted_to_the_element_type_and_a_bad_fill_changes_nothing()
    {
        var array = new ArrayVariable("pattern", VariableType.Int);
        // A long, a double and an int all become ints.
        array.SetValues(new object[] { 0L, 200.0, 100 });
        Assert.Equal([0, 200, 100], array.ToArray());

        // The 1 would fit, but "two" does not, and the three old elements stay: a fill is taken
        // whole or not at all.
        Assert.Throws<ArgumentException>(() => array.SetValues(new object[] { 1, "two" }));
        Assert.Equal(3, array.Length);

        // Growing from 3 to 5 fills the new places with 0. Index 4 is then the last valid one, and
        // 5 throws.
        array.Resize(5);
        Assert.Equal(0, array.Get<int>(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => array.Get(5));
    }

    [Fact]
    public void Object_parameters_read_scene_objects_from_object_variables()
    {
        var other = _host.Create("Other");
        var component = other.AddComponent<StateMachineRunner>();
        // The variable holds a component, yet both parameters give the scene object that the
        // component is on.
        var holder = new Variable<object?>("v", component);
        var (m, action) = MachineWith(holder);
        action.aSceneObject = SceneObjectParam.Bound("v");
        action.target = TargetObject.Bound("v");
        Assert.Empty(m.Prepare());

        Assert.Same(other, action.aSceneObject.Value);
        Assert.Same(other, action.target.Resolve(m));

        // A value that is no scene object reads as null and does not throw.
        holder.Value = "not an object";
        Assert.Null(action.aSceneObject.Value);

        holder.Value = other;
        // The variable is left holding the destroyed object, but the target resolves to null.
        SceneObject.DestroyImmediate(other);
        Assert.Null(action.target.Resolve(m));
    }

    [Fact]
    public void A_target_object_is_the_owner_a_given_object_or_empty()
    {
        var m = _host.Machine();
        var given = _host.Create("Given");

        Assert.Same(m.Owner, TargetObject.Owner.Resolve(m));
        Assert.Same(given, TargetObject.Of(given).Resolve(m));
        Assert.Null(TargetObject.Empty.Resolve(m));
        Assert.True(TargetObject.Empty.IsEmpty);
        Assert.False(TargetObject.Owner.IsEmpty);
        // A bound target does not count as empty, even though no variable of that name exists
        // here.
        Assert.False(TargetObject.Bound("somewhere").IsEmpty);

        // a given object left none ("variable": "" in a file) names nothing either
        var none = new TargetObject { UseOwner = false, Given = SceneObjectParam.None };
        Assert.True(none.IsEmpty);
        Assert.Null(none.Resolve(m));
    }

    [Fact]
    public void Object_constants_from_files_are_looked_up_by_name_when_the_machine_is_prepared()
    {
        var crate = _host.Create("Crate");
        var (m, action) = MachineWith();
        // Only the name is stored here. Prepare looks it up, so the crate has to exist by then,
        // and the missing Nowhere does not keep Crate from being found.
        action.anObject.SetConstantText("Crate");
        action.aSceneObject.SetConstantText("Nowhere");

        var problem = Assert.Single(m.Prepare());

        Assert.Same(crate, action.anObject.Value);
        Assert.EndsWith("parameter 'aSceneObject': no scene object named 'Nowhere'", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_event_parameter_sends_nothing()
    {
        var m = _host.Machine();
        m.AddState("A").AddAction(new Scripted
        {
            enter = s =>
            {
                // Covers the three ways to give an empty event; the history must then hold the
                // start and nothing else.
                s.SendEvent(EventParam.Empty);
                s.SendEvent(new EventParam(""));
                s.SendEvent("");
            },
        });
        _host.Run(m);

        _host.Step();

        Assert.Equal([MachineStepKind.Started], m.History.Select(h => h.Kind));
    }

    [Fact]
    public void An_event_parameter_naming_an_undeclared_event_is_a_problem()
    {
        var (m, action) = MachineWith();
        m.AddEvent("clicked");
        // Misspelled on purpose. The message lists the events to choose from, with FINISHED among
        // them although the test never adds it.
        action.anEvent = "clikced";

        var problem = Assert.Single(m.Prepare());

        Assert.EndsWith("parameter 'anEvent': unknown event 'clikced' (the machine declares: FINISHED, clicked)", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a machine whose state A has one EveryKind action, adding the variable if one is
    /// given. It leaves Prepare to the caller, since the action's fields have to be set first.
    /// </summary>
    private (StateMachine Machine, EveryKind Action) MachineWith(Variable? variable = null)
    {
        var m = _host.Machine();
        if (variable is not null)
        {
            m.Variables.Add(variable);
        }

        var action = m.AddState("A").AddAction(new EveryKind());
        return (m, action);
    }

    /// <summary>
    /// A target is replaced as a whole, while the other parameters are found by field name and have
    /// their variable name set in place. GetField finds only public fields here, and the field must
    /// already hold a parameter.
    /// </summary>
    private static void Bind(EveryKind action, string field, string variable)
    {
        if (field == "target")
        {
            action.target = TargetObject.Bound(variable);
            return;
        }

        ((Param)typeof(EveryKind).GetField(field)!.GetValue(action)!).VariableName = variable;
    }
}
