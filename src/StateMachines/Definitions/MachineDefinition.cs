namespace Openfield.StateMachines;

// The stored form of a state machine, as scene files carry it on a StateMachineRunner:
// plain classes of public fields (texts, lists, nested records) that the content reader fills
// by reflection. Values are given in their text form (see ValueText). content/machines/README.md
// is the designer's guide.

/// <summary>A whole machine: its variables, events, states, global transitions and start state.</summary>
public sealed class MachineDefinition
{
    public string name = "";

    /// <summary>Whether the machine's own log is on.</summary>
    public bool log = true;

    public List<VariableDefinition> variables = [];

    public List<string> events = [];

    public List<StateDefinition> states = [];

    /// <summary>Transitions taken from whichever state is active.</summary>
    public List<TransitionDefinition> globalTransitions = [];

    /// <summary>The state entered when the machine starts; the first state when left empty.</summary>
    public string startState = "";
}

/// <summary>A variable: name, type ("int", "float", "bool", "string", "vector2", "vector3", "color", "object", "curve", "enum", "array") and value.</summary>
public sealed class VariableDefinition
{
    public string name = "";

    public string type = "";

    /// <summary>The text form of the starting value; for objects, the name of a scene object. Empty means the type's default.</summary>
    public string value = "";

    /// <summary>For "array": the elements' text forms.</summary>
    public List<string> values = [];

    /// <summary>For "enum" (and arrays of enums): the enumeration type's name.</summary>
    public string enumType = "";

    /// <summary>For "array": the element type.</summary>
    public string elementType = "";
}

public sealed class StateDefinition
{
    public string name = "";

    public List<ActionDefinition> actions = [];

    public List<TransitionDefinition> transitions = [];
}

/// <summary>An action: its type's class name, and the parameters that differ from its defaults.</summary>
public sealed class ActionDefinition
{
    public string type = "";

    public List<ParameterDefinition> parameters = [];
}

/// <summary>
/// One parameter: a constant ("value", or "values" for arrays) or a variable binding
/// ("variable"; an empty name makes the parameter none). For target objects "value" is
/// "owner" or the name of a scene object. For any-type parameters "type" gives the constant's type.
/// </summary>
public sealed class ParameterDefinition
{
    public string name = "";

    public string? value;

    public List<string>? values;

    public string? variable;

    public string? type;
}

/// <summary>On <c>event</c>, go to the state <c>to</c>.</summary>
public sealed class TransitionDefinition
{
    public string @event = "";

    public string to = "";
}

/// <summary>The global variables file (content/globals.json).</summary>
public sealed class GlobalsDefinition
{
    public int version = 1;

    public List<VariableDefinition> variables = [];
}
