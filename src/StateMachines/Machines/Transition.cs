namespace Openfield.StateMachines;

/// <summary>On this event, go to that state.</summary>
public sealed class Transition(string eventName, string to)
{
    public string Event { get; } = eventName;

    public string To { get; } = to;

    /// <summary>The target, once the machine is prepared.</summary>
    public State? Target { get; internal set; }

    public override string ToString() => $"{Event} -> {To}";
}
