using System.Collections;
using System.Runtime.CompilerServices;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// Base of every state action. Public fields are the action's parameters (see
/// <see cref="ActionInfo"/> for the kinds); the hooks below are called by the machine:
/// <list type="number">
/// <item><see cref="Reset"/>: writes parameter defaults; runs when the action is created from
/// content, before the file's parameters are applied.</item>
/// <item><see cref="OnPreprocess"/>: once, when the machine is prepared; ask for late-update
/// calls here with <see cref="AskForLateUpdate"/>.</item>
/// <item><see cref="OnEnter"/>: when the action's state becomes active.</item>
/// <item><see cref="OnUpdate"/>: each frame while the state is active and the action has not finished.</item>
/// <item><see cref="OnLateUpdate"/>: after all per-frame updates, only for machines that asked,
/// and only while the action has not finished.</item>
/// <item><see cref="OnExit"/>: when the state is left (for actions that were entered).</item>
/// </list>
/// <see cref="Finish"/> ends the action's calls until its state is entered again; once all of a
/// state's actions have finished, the state's FINISHED transition fires. <see cref="SendEvent(string)"/>
/// makes the machine take the transition bound to the event.
/// </summary>
public abstract class StateAction
{
    private StateMachine? _machine;
    private readonly List<Routine> _routines = [];

    /// <summary>The machine the action runs in.</summary>
    public StateMachine Machine => _machine ?? throw new InvalidOperationException($"{GetType().Name} is not in a state machine");

    public State State { get; private set; } = null!;

    /// <summary>Position of the action in its state, from 0.</summary>
    public int Index { get; private set; }

    /// <summary>The scene object that owns the machine.</summary>
    public SceneObject Owner => Machine.Owner;

    /// <summary>The machine's own log (information, warning, error; it can be switched off).</summary>
    public MachineLog Log => Machine.Log;

    /// <summary>True once the action called <see cref="Finish"/> in this visit of its state.</summary>
    public bool Finished { get; internal set; }

    /// <summary>True when a hook threw in this visit of the state: the action gets no more calls until the state is entered again.</summary>
    public bool Failed { get; internal set; }

    internal bool Entered { get; set; }

    /// <summary>Writes the parameter defaults.</summary>
    public virtual void Reset()
    {
    }

    /// <summary>Once, when the machine is prepared.</summary>
    public virtual void OnPreprocess()
    {
    }

    public virtual void OnEnter()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    public virtual void OnExit()
    {
    }

    /// <summary>The editor check: empty when the action is configured correctly, else what is wrong.</summary>
    public virtual string ErrorCheck() => "";

    /// <summary>No further per-frame or late-update calls until the state is entered again.</summary>
    public void Finish()
    {
        if (Finished)
        {
            return;
        }

        Finished = true;
        Machine.ActionFinished(this);
    }

    /// <summary>Sends the event to the action's own machine; an empty event parameter sends nothing.</summary>
    public void SendEvent(EventParam? e)
    {
        if (e is { IsEmpty: false })
        {
            Machine.SendEvent(e.Name);
        }
    }

    public void SendEvent(string eventName)
    {
        if (!string.IsNullOrEmpty(eventName))
        {
            Machine.SendEvent(eventName);
        }
    }

    /// <summary>Asks for <see cref="OnLateUpdate"/> calls; meant for <see cref="OnPreprocess"/>.</summary>
    protected void AskForLateUpdate() => Machine.WantsLateUpdate = true;

    /// <summary>The object a target parameter names: the owner, or the given object.</summary>
    protected SceneObject? Resolve(TargetObject target) => target.Resolve(Machine);

    /// <summary>
    /// Starts a resumable routine on the machine's runner component. Routines an action
    /// starts are stopped when its state is left or the machine stops. The routine's log lines
    /// and failures name the action and its state; a routine that throws ends, the machine goes on.
    /// </summary>
    protected Routine StartRoutine(IEnumerator routine)
    {
        var host = Machine.RoutineHost ?? throw new InvalidOperationException($"Machine '{Machine.Name}' runs without a component, so {GetType().Name} cannot start a routine");
        var r = host.StartRoutine(Guarded(routine, new StrongBox<bool>()));
        _routines.RemoveAll(x => x.IsDone);
        _routines.Add(r);
        return r;
    }

    // nested routines are guarded too, since the engine steps them itself; a throw anywhere ends the whole routine
    private IEnumerator Guarded(IEnumerator inner, StrongBox<bool> failed)
    {
        while (!failed.Value)
        {
            if (!Machine.StepRoutine(this, inner, out var threw))
            {
                failed.Value |= threw;
                yield break;
            }

            yield return inner.Current is IEnumerator nested ? Guarded(nested, failed) : inner.Current;
        }
    }

    internal void Attach(StateMachine machine, State state, int index)
    {
        _machine = machine;
        State = state;
        Index = index;
    }

    internal void StopRoutines()
    {
        foreach (var r in _routines)
        {
            r.Stop();
        }

        _routines.Clear();
    }

    public override string ToString() => GetType().Name;
}
