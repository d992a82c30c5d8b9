namespace Openfield.StateMachines;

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
