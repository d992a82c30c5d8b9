using System.Globalization;
using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.StateMachines;

/// <summary>
/// The inspector's view of the state machines on an object: for each, whether it runs and in
/// which state, its variables with their values (edited like fields; a value that does not read
/// as the variable's type is refused), the events it got and the transitions it took in the last
/// <see cref="RecentSeconds"/>, and the last lines of its own log.
/// </summary>
public sealed class MachineSections : IInspectorSectionSource
{
    public const double RecentSeconds = 10;
    public const int LogLines = 8;

    private readonly FrameTimes _times;

    private MachineSections(FrameTimes times)
    {
        _times = times;
    }

    public static void Install(Runtime runtime)
    {
        var model = InspectorModel.Of(runtime);
        if (!model.SectionSources.OfType<MachineSections>().Any())
        {
            model.SectionSources.Add(new MachineSections(FrameTimes.Of(runtime)));
        }
    }

    public void AddSections(SceneObject obj, InspectorModel model, List<InspectorSection> sections)
    {
        foreach (var runner in obj.GetComponents<StateMachineRunner>())
        {
            sections.Add(Section(runner));
        }
    }

    public InspectorSection Section(StateMachineRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var name = runner.Machine?.Name ?? (string.IsNullOrWhiteSpace(runner.machine.name) ? runner.name : runner.machine.name);
        var section = new InspectorSection($"Machine '{name}'", runner);
        section.Rows.Add(new FieldRow("running", typeof(bool), () => runner.Machine?.IsRunning ?? false, null));
        section.Rows.Add(new FieldRow("state", typeof(string), () => runner.Machine?.ActiveState?.Name ?? "(none)", null));
        if (runner.Machine is { } machine)
        {
            foreach (var variable in machine.Variables)
            {
                section.Rows.Add(VariableRow(variable));
            }
        }

        section.LiveLines = () => Recent(runner);
        return section;
    }

    private static FieldRow VariableRow(Variable variable)
    {
        if (variable.Type is VariableType.Array or VariableType.Object)
        {
            return new FieldRow(variable.Name, variable.ValueType, () => variable.RawValue, null) { Tooltip = variable.TypeName };
        }

        return new FieldRow(
            variable.Name,
            variable.ValueType,
            () => variable.RawValue,
            v => variable.RawValue = v,
            text => ValueText.TryParse(variable.Type, variable.EnumType, text, out var value) is { } problem ? (null, problem) : (value, null))
        {
            Tooltip = $"machine variable ({variable.TypeName})",
        };
    }

    /// <summary>Lines that change as the machine runs: its recent steps and log, or its problems when it does not run.</summary>
    public IEnumerable<string> Recent(StateMachineRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (runner.Problems.Count > 0)
        {
            yield return "# Problems";
            foreach (var p in runner.Problems)
            {
                yield return p;
            }

            yield break;
        }

        if (runner.Machine is not { } machine)
        {
            yield return "not started yet";
            yield break;
        }

        yield return $"# Last {RecentSeconds.ToString(CultureInfo.InvariantCulture)} s";
        var any = false;
        foreach (var step in machine.History)
        {
            // a FINISHED that nothing answers is how every state without a finished transition ends its actions
            if (step is { Kind: MachineStepKind.Ignored, Event: StateMachine.FinishedEvent })
            {
                continue;
            }

            if (_times.SecondsAgo(step.Frame) is { } ago && ago <= RecentSeconds)
            {
                any = true;
                yield return $"{ago.ToString("0.0", CultureInfo.InvariantCulture)} s ago: {Describe(step)}";
            }
        }

        if (!any)
        {
            yield return "nothing happened";
        }

        yield return "# Log";
        var entries = machine.Log.Entries;
        for (var i = Math.Max(0, entries.Count - LogLines); i < entries.Count; i++)
        {
            var e = entries[i];
            yield return $"{e.Level.ToString().ToLowerInvariant()}: {e.Text}";
        }

        if (entries.Count == 0)
        {
            yield return machine.Log.Enabled ? "empty" : "off";
        }
    }

    private static string Describe(MachineStep step) => step.Kind switch
    {
        MachineStepKind.Started => $"started in {step.State}",
        MachineStepKind.Entered => $"event {step.Event}: {step.From} -> {step.State}",
        MachineStepKind.Ignored => $"event {step.Event} ignored in {step.State}",
        _ => $"stopped in {step.State}",
    };
}
