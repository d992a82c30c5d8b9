using Openfield.Engine;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

/// <summary>
/// One state machine on one object, started by the test and then driven every frame the way
/// a runner component drives it: its per-frame pass in Update, its late-update pass in LateUpdate.
/// The machine has a state "Run" holding the action under test and an empty state "Done".
/// </summary>
public sealed class ActionsRig : IDisposable
{
    public ActionsRig(float frameTime = 0.1f)
    {
        Host = new ActionsHost(frameTime);
        Owner = Host.Create("owner");
        Machine = new StateMachine("rig", Owner);
        Run = Machine.AddState("Run");
        Done = Machine.AddState("Done");
    }

    public ActionsHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public SceneObject Owner { get; }

    public StateMachine Machine { get; }

    public State Run { get; }

    public State Done { get; }

    /// <summary>Events that arrived while Run was active, in order, answered or not ("Run: done").</summary>
    public List<string> Events { get; } = [];

    public T Add<T>(T action) where T : StateAction => Run.AddAction(action);

    /// <summary>Declares an event that takes the machine from Run to Done.</summary>
    public ActionsRig Leaves(string eventName)
    {
        Machine.AddEvent(eventName);
        Run.AddTransition(eventName, "Done");
        return this;
    }

    /// <summary>Declares an event that nothing answers.</summary>
    public ActionsRig Declares(string eventName)
    {
        Machine.AddEvent(eventName);
        return this;
    }

    /// <summary>Checks and prepares the machine (binding variables, preprocess) and enters Run now, between frames.</summary>
    public void Start()
    {
        var problems = Machine.Prepare();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Machine.Stepped += (_, step) =>
        {
            var from = step.Kind == MachineStepKind.Entered ? step.From : step.State;
            if (step.Event is { } e && from == Run.Name)
            {
                Events.Add($"{from}: {e}");
            }
        };
        Owner.AddComponent<Driver>().Machine = Machine;
        Machine.Start();
    }

    public string? ActiveState => Machine.ActiveState?.Name;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();

    private sealed class Driver : Component
    {
        public StateMachine? Machine { get; set; }

        protected override void Update() => Machine?.Update();

        protected override void LateUpdate() => Machine?.LateUpdate();
    }
}
