namespace Openfield.StateMachines;

public enum MachineStepKind
{
    /// <summary>The machine started in its start state.</summary>
    Started,

    /// <summary>An event took a transition into a state.</summary>
    Entered,

    /// <summary>An event arrived that the active state did not answer.</summary>
    Ignored,

    /// <summary>The machine stopped.</summary>
    Stopped,
}
