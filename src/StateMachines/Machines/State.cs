namespace Openfield.StateMachines;

/// <summary>A state: its actions, run in order, and the transitions that leave it on events.</summary>
public sealed class State
{
    private readonly List<StateAction> _actions = [];
    private readonly List<Transition> _transitions = [];

    internal State(StateMachine machine, string name)
    {
        Machine = machine;
        Name = name;
    }

    public StateMachine Machine { get; }

    public string Name { get; }

    public IReadOnlyList<StateAction> Actions => _actions;

    public IReadOnlyList<Transition> Transitions => _transitions;

    public bool IsActive => Machine.ActiveState == this;

    /// <summary>True while every action of the current visit has finished (a state without actions is finished at once).</summary>
    public bool AllActionsFinished => _actions.TrueForAll(a => a.Finished);

    internal bool FinishedSent { get; set; }

    public T AddAction<T>(T action) where T : StateAction
    {
        if (Machine.IsPrepared)
        {
            throw new InvalidOperationException($"State '{Name}' of machine '{Machine.Name}' is prepared; actions cannot be added any more");
        }

        action.Attach(Machine, this, _actions.Count);
        _actions.Add(action);
        return action;
    }

    /// <summary>Adds a transition taken when the event arrives while this state is active.</summary>
    public State AddTransition(string eventName, string to)
    {
        if (Machine.IsPrepared)
        {
            throw new InvalidOperationException($"State '{Name}' of machine '{Machine.Name}' is prepared; transitions cannot be added any more");
        }

        _transitions.Add(new Transition(eventName, to));
        return this;
    }

    public Transition? FindTransition(string eventName) => _transitions.Find(t => t.Event == eventName);

    public override string ToString() => Name;
}
