/*
 * Stored form of one state, which MachineLoader.Load turns into a State.
 */
namespace Openfield.StateMachines;

public sealed class StateDefinition
{
    public string name = "";

    public List<ActionDefinition> actions = [];

    public List<TransitionDefinition> transitions = [];
}
