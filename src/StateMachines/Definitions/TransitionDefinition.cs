namespace Openfield.StateMachines;

/// <summary>On <c>event</c>, go to the state <c>to</c>.</summary>
public sealed class TransitionDefinition
{
    public string @event = "";

    public string to = "";
}
