using Openfield.Engine;
using Openfield.StateMachines;

namespace Openfield.Game.Actions;

/// <summary>
/// Adds a "machines" section to the state dumps of scripted runs: every running machine with
/// its object, active state, the states it entered and the events it took or ignored.
/// </summary>
public sealed class StateMachinesSection : Component
{
    public const string Name = "machines";

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Get<StateSections>()[Name] = Describe;
    }

    public static IReadOnlyList<MachineState> Describe(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var current = runtime.MakeCurrent();
        return SceneObject.FindObjectsOfType<StateMachineRunner>(includeInactive: true)
            .Where(r => r.Machine is not null)
            .Select(r => Describe(r.Machine!, r))
            .ToList();
    }

    private static MachineState Describe(StateMachine m, StateMachineRunner runner) => new(
        ObjectPath(runner.sceneObject),
        m.Name,
        runner.isActiveAndEnabled && m.IsRunning,
        m.ActiveState?.Name,
        [.. m.History.Where(s => s.Kind is MachineStepKind.Started or MachineStepKind.Entered).Select(s => s.State)],
        [.. m.History.Where(s => s.Kind is MachineStepKind.Entered).Select(s => s.Event!)],
        [.. m.History.Where(s => s.Kind is MachineStepKind.Ignored).Select(s => $"{s.State}: {s.Event}")],
        [.. m.History.Select(s => s.ToString())]);

    private static string ObjectPath(SceneObject obj)
    {
        var path = obj.name;
        for (var t = obj.transform.parent; t is not null; t = t.parent)
        {
            path = $"{t.name}/{path}";
        }

        return path;
    }

    protected override void Awake() => Register(runtime);

    /// <summary>One machine as the dump shows it.</summary>
    public sealed record MachineState(string Object, string Machine, bool Running, string? ActiveState, string[] StatesEntered, string[] EventsTaken, string[] EventsIgnored, string[] History);
}
