using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// Runs one state machine on its scene object. The machine comes from <see cref="machine"/>
/// (filled from the scene file) or from <see cref="Use"/> (built in code). On Start it is
/// checked and prepared; a machine with problems logs every one of them and the component
/// disables itself. Otherwise the start state is entered, the machine ticks in Update and, if
/// one of its actions asked, in LateUpdate. Disabling or destroying the component stops the
/// machine (the active state is left); enabling it again restarts it from its start state,
/// with its variables as they were.
/// </summary>
public sealed class StateMachineRunner : Component
{
    /// <summary>The stored machine, as the scene file gives it.</summary>
    public MachineDefinition machine = new();

    private readonly List<string> _problems = [];
    private StateMachine? _machine;
    private bool _started;

    /// <summary>The running machine; null before Start, or when the definition had problems that kept it from being built.</summary>
    public StateMachine? Machine => _machine;

    /// <summary>The problems found when the machine was loaded; empty when it runs.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Runs a machine built in code instead of the stored definition; call before the component starts.</summary>
    public void Use(StateMachine stateMachine)
    {
        if (_started)
        {
            throw new InvalidOperationException($"{this} has started; give it its machine before the first frame");
        }

        if (stateMachine.Owner != sceneObject)
        {
            throw new ArgumentException($"Machine {stateMachine.Label} belongs to another object than '{name}'", nameof(stateMachine));
        }

        _machine = stateMachine;
        stateMachine.RoutineHost = this;
    }

    protected override void Start()
    {
        _started = true;
        var place = $"{sceneObject.scene.path}: object '{StateMachine.PathOf(sceneObject)}'";
        if (_machine is null)
        {
            _machine = MachineLoader.Load(machine, sceneObject, place, _problems);
        }
        else
        {
            _machine.Prepare($"{place}: machine '{_machine.Name}'", _problems);
        }

        if (_problems.Count > 0)
        {
            foreach (var p in _problems)
            {
                runtime.Log.Error(p);
            }

            var machineName = _machine?.Name ?? (string.IsNullOrWhiteSpace(machine.name) ? name : machine.name);
            runtime.Log.Error($"{place}: machine '{machineName}' has {_problems.Count} problem{(_problems.Count == 1 ? "" : "s")} and does not run");
            enabled = false;
            return;
        }

        var m = _machine!;
        m.RoutineHost = this;
        foreach (var text in m.CheckTexts)
        {
            runtime.Log.Warning(text);
        }

        m.Start();
    }

    protected override void Update()
    {
        if (_problems.Count == 0)
        {
            _machine?.Update();
        }
    }

    protected override void LateUpdate()
    {
        if (_problems.Count == 0 && _machine is { WantsLateUpdate: true })
        {
            _machine.LateUpdate();
        }
    }

    protected override void OnEnable()
    {
        if (_started && _problems.Count == 0 && _machine is { IsPrepared: true, IsRunning: false })
        {
            _machine.Start();
        }
    }

    protected override void OnDisable() => _machine?.Stop();

    protected override void OnDestroy() => _machine?.Stop();
}
