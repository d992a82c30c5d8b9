/*
 * Takes a built machine to the prepared state in stages, stopping after a stage that added
 * problems. The first resolves transition targets, fills unset parameters and binds variables,
 * through CheckStates, CheckAction and CheckParam. The second runs each action's OnPreprocess,
 * which can therefore count on bound parameters. Last, IsPrepared is set, after which State
 * refuses new actions and transitions, and the ErrorCheck texts are gathered in _checkTexts.
 */
using Openfield.Engine;

namespace Openfield.StateMachines;

// Checking a machine before it runs: every problem at once, each naming its place; then binding and preprocess.
public sealed partial class StateMachine
{
    /// <summary>
    /// Checks the machine and, when it is sound, binds parameters to variables and runs every
    /// action's preprocess. Returns every problem found (each naming its place); a machine with
    /// problems is not prepared and cannot start.
    /// </summary>
    public IReadOnlyList<string> Prepare(string? place = null)
    {
        // A machine that is already prepared gives an empty list, since the call below returns at
        // once.
        var problems = new List<string>();
        Prepare(place ?? $"machine {Label}", problems);
        return problems;
    }

    internal void Prepare(string place, List<string> problems, IReadOnlySet<string>? brokenVariables = null)
    {
        // Keeps a second call from binding and preprocessing again. After a failure IsPrepared is
        // still false, so the checks can be run again.
        if (IsPrepared)
        {
            return;
        }

        using var current = Owner.runtime.MakeCurrent();
        // The loader passes a list that may already hold its own problems; only those added from
        // here on stop the stages below.
        var before = problems.Count;
        CheckStates(place, problems);
        foreach (var state in _states)
        {
            foreach (var action in state.Actions)
            {
                CheckAction(action, $"{place}: state '{state.Name}': action {action.Index} ({action.GetType().Name})", problems, brokenVariables);
            }
        }

        if (problems.Count > before)
        {
            return;
        }

        foreach (var state in _states)
        {
            foreach (var action in state.Actions)
            {
                // MachineLog reads CurrentAction to name the action in its lines. It is cleared in
                // the finally block, so a preprocess that throws does not leave later lines under
                // its name.
                CurrentAction = action;
                try
                {
                    action.OnPreprocess();
                }
                catch (Exception ex)
                {
                    // The loop goes on, so failures of the remaining actions are reported as well.
                    problems.Add($"{place}: state '{state.Name}': action {action.Index} ({action.GetType().Name}): preprocess failed: {ex.GetType().Name}: {ex.Message}");
                }
                finally
                {
                    CurrentAction = null;
                }
            }
        }

        if (problems.Count > before)
        {
            return;
        }

        IsPrepared = true;
        // What ErrorCheck returns is kept apart from the problems: the machine stays prepared
        // whatever the texts say, and a check that throws only adds a text.
        _checkTexts.Clear();
        foreach (var state in _states)
        {
            foreach (var action in state.Actions)
            {
                string text;
                try
                {
                    text = action.ErrorCheck();
                }
                catch (Exception ex)
                {
                    text = $"the check itself failed: {ex.GetType().Name}: {ex.Message}";
                }

                if (!string.IsNullOrEmpty(text))
                {
                    _checkTexts.Add($"{place}: state '{state.Name}': action {action.Index} ({action.GetType().Name}): {text}");
                }
            }
        }
    }

    private void CheckStates(string place, List<string> problems)
    {
        if (_states.Count == 0)
        {
            problems.Add($"{place}: the machine has no states");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _states)
        {
            // Nameless states are not put in seen, so two of them are reported as nameless and not
            // also as duplicates.
            if (string.IsNullOrWhiteSpace(s.Name))
            {
                problems.Add($"{place}: a state has no name");
            }
            else if (!seen.Add(s.Name))
            {
                problems.Add($"{place}: there are two states named '{s.Name}'");
            }
        }

        // With no states at all the message above is enough, so the start state is not reported
        // too.
        if (_states.Count > 0 && FindState(StartState) is null)
        {
            problems.Add(StartState.Length == 0 ? $"{place}: no start state is given" : $"{place}: start state '{StartState}' is not a state of the machine");
        }

        foreach (var s in _states)
        {
            foreach (var t in s.Transitions)
            {
                CheckTransition(t, $"{place}: state '{s.Name}': transition on '{t.Event}'", problems);
            }
        }

        foreach (var t in _globalTransitions)
        {
            CheckTransition(t, $"{place}: global transition on '{t.Event}'", problems);
        }
    }

    /// <summary>
    /// Event and target are checked independently, so one transition can add two problems. It also
    /// stores the found state in Target, so this is more than a check.
    /// </summary>
    private void CheckTransition(Transition t, string where, List<string> problems)
    {
        if (!IsKnownEvent(t.Event))
        {
            problems.Add($"{where}: unknown event '{t.Event}'{KnownEventsHint()}");
        }

        t.Target = FindState(t.To);
        if (t.Target is null)
        {
            problems.Add($"{where}: target state '{t.To}' is not a state of the machine");
        }
    }

    /// <summary>
    /// Puts FinishedEvent before the declared events: with A and B declared, the hint lists it,
    /// then A, then B.
    /// </summary>
    private string KnownEventsHint() => $" (the machine declares: {string.Join(", ", _events.Prepend(FinishedEvent))})";

    /// <summary>
    /// Goes through the fields the registry describes as parameters. Unset ones are filled with
    /// empty objects where possible, so they are not left null; plain fields have no case here and
    /// pass unchecked.
    /// </summary>
    private void CheckAction(StateAction action, string where, List<string> problems, IReadOnlySet<string>? brokenVariables)
    {
        var info = ActionRegistry.Info(action.GetType());
        foreach (var p in info.Parameters)
        {
            var at = $"{where}: parameter '{p.Name}'";
            var value = p.Field.GetValue(action);
            switch (p.Kind)
            {
                case ParameterKind.Variable:
                    if (value is null)
                    {
                        // Without a parameterless constructor no empty parameter can be made, so
                        // null is a problem. The break leaves only the switch, and the next
                        // parameter is still checked.
                        if (p.Field.FieldType.GetConstructor(Type.EmptyTypes) is null)
                        {
                            problems.Add($"{at}: is not set");
                            break;
                        }

                        // a parameter an action left unset reads as none
                        value = Activator.CreateInstance(p.Field.FieldType)!;
                        ((Param)value).VariableName = "";
                        p.Field.SetValue(action, value);
                    }

                    CheckParam((Param)value, at, problems, brokenVariables);
                    break;
                case ParameterKind.Target:
                    if (value is null)
                    {
                        // A target that uses the owner has no name to look up, so only an unset
                        // one or one with UseOwner off needs work.
                        p.Field.SetValue(action, TargetObject.Empty);
                    }
                    else if (value is TargetObject { UseOwner: false } target)
                    {
                        CheckParam(target.Given, at, problems, brokenVariables);
                    }

                    break;
                case ParameterKind.Event:
                    if (value is null)
                    {
                        p.Field.SetValue(action, EventParam.Empty);
                    }
                    else if (value is EventParam { IsEmpty: false } e && !IsKnownEvent(e.Name))
                    {
                        problems.Add($"{at}: unknown event '{e.Name}'{KnownEventsHint()}");
                    }

                    break;
            }
        }
    }

    private void CheckParam(Param param, string at, List<string> problems, IReadOnlySet<string>? brokenVariables)
    {
        // An object given by name is looked up here, and clearing the pending name marks it as
        // handled.
        switch (param)
        {
            case ObjectParam { PendingObjectName: { } name } op:
                op.Value = FindObject(name, at, problems);
                op.PendingObjectName = null;
                break;
            case SceneObjectParam { PendingObjectName: { } name } sp:
                sp.Value = FindObject(name, at, problems);
                sp.PendingObjectName = null;
                break;
        }

        // Null or empty means a constant or none, so there is nothing to bind.
        if (param.VariableName is not { Length: > 0 } variableName)
        {
            return;
        }

        var variable = FindVariable(variableName);
        if (variable is null)
        {
            // Without a set of broken names the comparison is also true, so the unknown variable
            // is reported.
            if (brokenVariables?.Contains(variableName) != true)
            {
                problems.Add($"{at}: unknown variable '{variableName}'");
            }

            return;
        }

        // Must come before Bind, so that a variable the parameter refuses is never bound to it.
        if (param.Refuses(variable) is { } refusal)
        {
            problems.Add($"{at}: {refusal}");
            return;
        }

        param.Bind(variable);
    }

    /// <summary>
    /// Returns null after adding the problem, and that problem is what keeps the machine from being
    /// prepared with the object missing.
    /// </summary>
    private static SceneObject? FindObject(string name, string at, List<string> problems)
    {
        var found = SceneObject.FindIncludingInactive(name);
        if (found is null)
        {
            problems.Add($"{at}: no scene object named '{name}'");
        }

        return found;
    }
}
