namespace Openfield.StateMachines;

/// <summary>One step of a machine's history: what happened, in which frame, in which state, by which event.</summary>
public readonly record struct MachineStep(int Frame, MachineStepKind Kind, string State, string? Event, string? From)
{
    public override string ToString() => Kind switch
    {
        MachineStepKind.Started => $"[{Frame}] start in {State}",
        MachineStepKind.Entered => $"[{Frame}] {From} --{Event}--> {State}",
        MachineStepKind.Ignored => $"[{Frame}] {State} ignored {Event}",
        _ => $"[{Frame}] stopped in {State}",
    };
}
