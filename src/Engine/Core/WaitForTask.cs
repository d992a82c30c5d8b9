namespace Openfield.Engine;

/// <summary>Yield this to wait until a task completes; the routine never blocks the frame.</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}
