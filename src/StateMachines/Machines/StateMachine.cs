using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// A state machine: variables, states holding actions, events, transitions (a state's own, and
/// global ones taken from any state), a start state. Usually run by a
/// <see cref="StateMachineRunner"/> on its owner; built in code or read from a scene file.
/// </summary>
public sealed partial class StateMachine
{
    /// <summary>The event a state sends itself once all of its actions have finished.</summary>
    public const string FinishedEvent = "FINISHED";

    private readonly List<State> _states = [];
    private readonly List<string> _events = [];
    private readonly List<Transition> _globalTransitions = [];
    private readonly List<MachineStep> _history = [];
    private readonly List<string> _trail = [];
    private readonly List<string> _checkTexts = [];
    private Transition? _pending;
    private string? _pendingEvent;
    private bool _inPass;
    private bool _processing;
    private bool _exiting;
    private int _countFrame = -1;
    private int _transitionsThisFrame;

    private enum Pass
    {
        Enter,
        Update,
        LateUpdate,
    }

    public StateMachine(string name, SceneObject owner)
    {
        Name = name;
        Owner = owner;
        Log = new MachineLog(this);
    }

    public string Name { get; }

    /// <summary>The scene object the machine runs on; target parameters set to "owner" mean it.</summary>
    public SceneObject Owner { get; }

    /// <summary>The component that runs the machine and hosts the routines its actions start.</summary>
    public Component? RoutineHost { get; set; }

    public MachineLog Log { get; }

    /// <summary>The machine's own variables.</summary>
    public VariableSet Variables { get; } = new();

    /// <summary>The global variables of the owner's runtime, shared by all its machines.</summary>
    public VariableSet Globals => GlobalVariables.Of(Owner.runtime);

    public IReadOnlyList<State> States => _states;

    /// <summary>The events the machine declares; <see cref="FinishedEvent"/> is always known.</summary>
    public IReadOnlyList<string> Events => _events;

    public IReadOnlyList<Transition> GlobalTransitions => _globalTransitions;

    public string StartState { get; set; } = "";

    public State? ActiveState { get; private set; }

    /// <summary>The last raycast result, which any action of the machine can write and read.</summary>
    public RaycastHitRecord LastRaycastHit { get; set; }

    /// <summary>Set by actions (in preprocess) that need late-update calls; machines without it get none.</summary>
    public bool WantsLateUpdate { get; set; }

    /// <summary>More transitions than this in one frame stop the machine as a loop.</summary>
    public int MaxTransitionsPerFrame { get; set; } = 100;

    public bool IsPrepared { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>The last <see cref="HistoryCapacity"/> starts, transitions, ignored events and stops.</summary>
    public IReadOnlyList<MachineStep> History => _history;

    public int HistoryCapacity { get; set; } = 256;

    /// <summary>The non-empty editor check texts of the actions, found when the machine was prepared.</summary>
    public IReadOnlyList<string> CheckTexts => _checkTexts;

    /// <summary>Raised after each step that <see cref="History"/> records.</summary>
    public event Action<StateMachine, MachineStep>? Stepped;

    /// <summary>"'Crate logic' on 'Props/Crate'": how messages name the machine.</summary>
    public string Label => $"'{Name}' on '{PathOf(Owner)}'";

    /// <summary>The action whose hook is being called, for log lines.</summary>
    internal StateAction? CurrentAction { get; private set; }

    public State AddState(string name)
    {
        if (IsPrepared)
        {
            throw new InvalidOperationException($"Machine {Label} is prepared; states cannot be added any more");
        }

        var state = new State(this, name);
        _states.Add(state);
        if (StartState.Length == 0)
        {
            StartState = name;
        }

        return state;
    }

    public State? FindState(string name) => _states.Find(s => s.Name == name);

    public StateMachine AddEvent(string name)
    {
        if (!_events.Contains(name))
        {
            _events.Add(name);
        }

        return this;
    }

    public bool IsKnownEvent(string name) => name == FinishedEvent || _events.Contains(name);

    /// <summary>A transition taken from whichever state is active when the event arrives (after the state's own transitions).</summary>
    public StateMachine AddGlobalTransition(string eventName, string to)
    {
        _globalTransitions.Add(new Transition(eventName, to));
        return this;
    }

    /// <summary>A machine variable by name, else a global one.</summary>
    public Variable? FindVariable(string name) => Variables.Find(name) ?? Globals.Find(name);

    /// <summary>Prepares the machine if needed and enters its start state.</summary>
    public void Start()
    {
        if (!IsPrepared)
        {
            var problems = Prepare();
            if (problems.Count > 0)
            {
                throw new InvalidOperationException($"Machine {Label} has problems and cannot start:\n{string.Join("\n", problems)}");
            }
        }

        if (IsRunning)
        {
            return;
        }

        IsRunning = true;
        var start = FindState(StartState)!;
        ResetCount();
        AddStep(MachineStepKind.Started, start.Name, null, null);
        EnterState(start);
        ProcessPending();
    }

    /// <summary>
    /// The per-frame pass: calls OnUpdate on each action of the active state that has not
    /// finished, in order. When an action sends an event that the active state (or a global
    /// transition) answers, the transition is taken as soon as that action returns: the
    /// remaining actions of the pass are not called, and the new state is entered right away
    /// (its actions get OnEnter now and their first OnUpdate next frame). Only the first
    /// answered event of a pass counts; later ones are dropped. An event nobody answers is
    /// ignored and the pass goes on. The same holds for the enter pass (an event sent in
    /// OnEnter skips the OnEnter of the actions after it) and the late-update pass. After a
    /// pass in which no transition was taken, a state whose actions have all finished sends
    /// itself FINISHED, once per visit. An action that throws is logged with its state and
    /// index and gets no more calls in this visit; it does not count as finished, so the
    /// machine stays in the state unless another action moves it on.
    /// </summary>
    public void Update()
    {
        if (!IsRunning || ActiveState is null)
        {
            return;
        }

        ResetCount();
        RunActions(ActiveState, Pass.Update);
        ProcessPending();
    }

    /// <summary>The late-update pass, for machines that asked for it (see <see cref="Update"/> for the event rule).</summary>
    public void LateUpdate()
    {
        if (!IsRunning || ActiveState is null || !WantsLateUpdate)
        {
            return;
        }

        RunActions(ActiveState, Pass.LateUpdate);
        ProcessPending();
    }

    /// <summary>Leaves the active state (its actions get OnExit, their routines stop) and stops.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        var state = ActiveState;
        if (state is not null)
        {
            ExitState(state);
        }

        IsRunning = false;
        _pending = null;
        _pendingEvent = null;
        AddStep(MachineStepKind.Stopped, state?.Name ?? "", null, null);
    }

    /// <summary>
    /// Sends an event to the machine. Outside the machine's own passes (a routine, a button)
    /// the transition is taken at once; inside, as <see cref="Update"/> says. Returns whether
    /// the event will take a transition.
    /// </summary>
    public bool SendEvent(string eventName)
    {
        if (!IsRunning || ActiveState is null || _exiting || string.IsNullOrEmpty(eventName))
        {
            return false;
        }

        var queued = Queue(eventName);
        if (queued && !_inPass && !_processing)
        {
            ProcessPending();
        }

        return queued;
    }

    internal void ActionFinished(StateAction action)
    {
        // finishing while the state is being left (in OnExit) moves nothing on
        if (_inPass || _processing || _exiting || !IsRunning || ActiveState != action.State)
        {
            return;
        }

        CheckFinished(ActiveState);
        ProcessPending();
    }

    /// <summary>Advances a routine of the action as its own code; false once it has ended or thrown.</summary>
    internal bool StepRoutine(StateAction action, System.Collections.IEnumerator routine, out bool threw)
    {
        var previous = CurrentAction;
        CurrentAction = action;
        threw = false;
        try
        {
            return routine.MoveNext();
        }
        catch (Exception ex) when (!Owner.runtime.StrictMode)
        {
            threw = true;
            Log.Record(LogLevel.Error, $"threw in a routine, which ends: {ex}");
            return false;
        }
        finally
        {
            CurrentAction = previous;
        }
    }

    internal static string PathOf(SceneObject obj)
    {
        var path = obj.name;
        for (var t = obj.transform.parent; t is not null; t = t.parent)
        {
            path = $"{t.name}/{path}";
        }

        return path;
    }

    private void EnterState(State state)
    {
        ActiveState = state;
        state.FinishedSent = false;
        foreach (var a in state.Actions)
        {
            a.Finished = false;
            a.Failed = false;
            a.Entered = false;
        }

        RunActions(state, Pass.Enter);
    }

    private void RunActions(State state, Pass pass)
    {
        _inPass = true;
        try
        {
            foreach (var action in state.Actions)
            {
                if (!IsRunning || ActiveState != state || _pending is not null)
                {
                    break;
                }

                if (pass != Pass.Enter && (action.Finished || action.Failed))
                {
                    continue;
                }

                if (pass == Pass.Enter)
                {
                    action.Entered = true;
                }

                Call(action, pass);
            }

            if (IsRunning && ActiveState == state && _pending is null)
            {
                CheckFinished(state);
            }
        }
        finally
        {
            _inPass = false;
        }
    }

    private void Call(StateAction action, Pass pass)
    {
        var previous = CurrentAction;
        CurrentAction = action;
        try
        {
            switch (pass)
            {
                case Pass.Enter:
                    action.OnEnter();
                    break;
                case Pass.Update:
                    action.OnUpdate();
                    break;
                default:
                    action.OnLateUpdate();
                    break;
            }
        }
        catch (Exception ex)
        {
            action.Failed = true;
            var hook = pass switch { Pass.Enter => "OnEnter", Pass.Update => "OnUpdate", _ => "OnLateUpdate" };
            Log.Record(LogLevel.Error, $"threw in {hook} and gets no more calls until the state is entered again: {ex}");
            if (Owner.runtime.StrictMode)
            {
                throw;
            }
        }
        finally
        {
            CurrentAction = previous;
        }
    }

    private void CheckFinished(State state)
    {
        if (!state.FinishedSent && state.AllActionsFinished)
        {
            state.FinishedSent = true;
            Queue(FinishedEvent);
        }
    }

    /// <summary>Makes the event's transition the pending one; false when nothing answers it or another is already pending.</summary>
    private bool Queue(string eventName)
    {
        var state = ActiveState!;
        var transition = state.FindTransition(eventName) ?? _globalTransitions.Find(t => t.Event == eventName);
        if (transition?.Target is null || _pending is not null)
        {
            AddStep(MachineStepKind.Ignored, state.Name, eventName, null);
            return false;
        }

        _pending = transition;
        _pendingEvent = eventName;
        return true;
    }

    private void ProcessPending()
    {
        if (_processing)
        {
            return;
        }

        _processing = true;
        try
        {
            while (_pending is { Target: { } target } && IsRunning && ActiveState is { } from)
            {
                var eventName = _pendingEvent;
                _pending = null;
                _pendingEvent = null;
                if (!CountTransition(from, target))
                {
                    return;
                }

                ExitState(from);
                AddStep(MachineStepKind.Entered, target.Name, eventName, from.Name);
                EnterState(target);
            }
        }
        finally
        {
            _processing = false;
        }
    }

    private void ExitState(State state)
    {
        _exiting = true;
        try
        {
            foreach (var action in state.Actions)
            {
                if (!action.Entered)
                {
                    continue;
                }

                action.Entered = false;
                action.StopRoutines();
                var previous = CurrentAction;
                CurrentAction = action;
                try
                {
                    action.OnExit();
                }
                catch (Exception ex)
                {
                    Log.Record(LogLevel.Error, $"threw in OnExit: {ex}");
                    if (Owner.runtime.StrictMode)
                    {
                        throw;
                    }
                }
                finally
                {
                    CurrentAction = previous;
                }
            }
        }
        finally
        {
            _exiting = false;
            ActiveState = null;
        }
    }

    private void ResetCount()
    {
        _countFrame = Owner.runtime.Clock.FrameCount;
        _transitionsThisFrame = 0;
        _trail.Clear();
        if (ActiveState is not null)
        {
            _trail.Add(ActiveState.Name);
        }
    }

    private bool CountTransition(State from, State to)
    {
        if (_countFrame != Owner.runtime.Clock.FrameCount)
        {
            ResetCount();
        }

        if (_trail.Count == 0)
        {
            _trail.Add(from.Name);
        }

        _transitionsThisFrame++;
        _trail.Add(to.Name);
        if (_transitionsThisFrame <= MaxTransitionsPerFrame)
        {
            return true;
        }

        Log.Record(LogLevel.Error, $"took more than {MaxTransitionsPerFrame} transitions in one frame and was stopped; it loops through {LoopText()}");
        Stop();
        return false;
    }

    // the states of the loop: from the last state entered back to where it was entered before
    private string LoopText()
    {
        var last = _trail[^1];
        var before = _trail.LastIndexOf(last, _trail.Count - 2);
        var loop = before >= 0 ? _trail.GetRange(before, _trail.Count - before) : _trail.TakeLast(10).ToList();
        return string.Join(" -> ", loop);
    }

    private void AddStep(MachineStepKind kind, string state, string? eventName, string? from)
    {
        var step = new MachineStep(Owner.runtime.Clock.FrameCount, kind, state, eventName, from);
        _history.Add(step);
        if (_history.Count > HistoryCapacity)
        {
            _history.RemoveRange(0, _history.Count - HistoryCapacity);
        }

        Stepped?.Invoke(this, step);
    }

    public override string ToString() => $"machine {Label} in {ActiveState?.Name ?? "(no state)"}";
}
