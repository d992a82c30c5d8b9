using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// A machine's own log. Lines are kept (the last <see cref="Capacity"/>) and also go to the
/// runtime log, prefixed with the machine, its object, state and action:
/// "'Crate logic' on 'Props/Crate': state 'Idle': action 0 (TouchObjectEvent2): text".
/// Switched off, its lines are dropped; failures of the runtime itself (an action that
/// throws, the loop guard) are not lines of this log and always reach the runtime log.
/// </summary>
public sealed class MachineLog
{
    private readonly StateMachine _machine;
    private readonly List<MachineLogEntry> _entries = [];

    internal MachineLog(StateMachine machine)
    {
        _machine = machine;
    }

    public bool Enabled { get; set; } = true;

    public int Capacity { get; set; } = 200;

    public IReadOnlyList<MachineLogEntry> Entries => _entries;

    public IEnumerable<string> Texts(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (Enabled)
        {
            Record(level, text);
        }
    }

    /// <summary>Writes whether or not the log is switched off; for the runtime's own failures.</summary>
    internal void Record(LogLevel level, string text)
    {
        var state = _machine.ActiveState?.Name;
        var action = _machine.CurrentAction;
        if (Enabled)
        {
            _entries.Add(new MachineLogEntry(level, text, state, action?.GetType().Name, _machine.Owner.runtime.Clock.FrameCount));
            if (_entries.Count > Capacity)
            {
                _entries.RemoveRange(0, _entries.Count - Capacity);
            }
        }

        var where = _machine.Label;
        if (state is not null)
        {
            where += $": state '{state}'";
        }

        if (action is not null)
        {
            where += $": action {action.Index} ({action.GetType().Name})";
        }

        _machine.Owner.runtime.Log.Write(level, $"{where}: {text}");
    }

    public void Clear() => _entries.Clear();
}
