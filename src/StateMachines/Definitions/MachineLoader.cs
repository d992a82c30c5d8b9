/*
 * Turns a stored definition into a StateMachine, or into a list of texts saying why it could not.
 * Load adds variables, events, states with their actions, and transitions, using BuildVariable and
 * BuildAction, and Apply writes the file's texts into an action's fields through reflection. Names
 * that need the whole machine, such as transition targets and bound variables, stay as text until
 * Load calls machine.Prepare at the end. The methods share one problem list, and Load and
 * BuildVariable judge success by whether it grew since they were entered.
 */
using System.Reflection;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// Builds a machine from its stored definition and checks it, collecting every problem (each
/// naming the file and place) instead of stopping at the first: unknown action types and
/// parameters, bad constants, unknown variables, wrong variable types, missing states,
/// unknown events. Actions are created, Reset, and then given the file's parameters.
/// </summary>
public static class MachineLoader
{
    /// <summary>
    /// The prepared machine, or null when there were problems (added to <paramref name="problems"/>).
    /// <paramref name="place"/> names where the definition lives, e.g. "scenes/World.json: object 'Crate'".
    /// </summary>
    public static StateMachine? Load(MachineDefinition definition, SceneObject owner, string place, List<string> problems)
    {
        // The object lookup by name gets no runtime argument, so the owner's runtime is kept
        // current until Load returns.
        using var current = owner.runtime.MakeCurrent();
        // The caller's list may already hold problems from elsewhere. Entering with 3 and leaving
        // with 3 returns the machine; leaving with 4 returns null.
        var before = problems.Count;
        var machine = new StateMachine(string.IsNullOrWhiteSpace(definition.name) ? owner.name : definition.name, owner);
        machine.Log.Enabled = definition.log;
        // Extended only now because the machine's final name, which may be the owner's, has just
        // been settled.
        place = $"{place}: machine '{machine.Name}'";

        // parameters bound to a variable that is already reported as broken are not reported again
        var broken = new HashSet<string>(StringComparer.Ordinal);

        for (var i = 0; i < definition.variables.Count; i++)
        {
            var v = definition.variables[i];
            var at = $"{place}: variables[{i}] '{v.name}'";
            var variable = BuildVariable(v, at, problems, SceneObject.FindIncludingInactive);
            if (variable is null)
            {
                // Prepare will not find this variable; knowing the name, it stays silent about the
                // parameters bound to it.
                broken.Add(v.name);
            }
            else
            {
                // The first of two variables with one name stays in the machine. The second is not
                // put in broken, because parameters can still be checked against the first.
                if (machine.Variables.Contains(variable.Name))
                {
                    problems.Add($"{at}: there are two variables named '{variable.Name}'");
                }
                else
                {
                    machine.Variables.Add(variable);
                }
            }
        }

        foreach (var e in definition.events)
        {
            if (string.IsNullOrWhiteSpace(e))
            {
                problems.Add($"{place}: events: an event has no name");
            }
            else
            {
                machine.AddEvent(e);
            }
        }

        // Blank and duplicate state names are not tested here; Prepare reports them once all the
        // states are present.
        foreach (var s in definition.states)
        {
            var state = machine.AddState(s.name);
            var at = $"{place}: state '{s.name}'";
            for (var j = 0; j < s.actions.Count; j++)
            {
                var a = s.actions[j];
                // AddAction numbers actions by their count, so each definition must add exactly
                // one for j to match the action's Index. BuildAction adds a problem whenever it
                // returns null, so a machine holding a placeholder is not returned.
                state.AddAction(BuildAction(a, $"{at}: action {j} ({a.type})", problems) ?? new MissingAction());
            }

            foreach (var t in s.transitions)
            {
                if (string.IsNullOrWhiteSpace(t.@event))
                {
                    problems.Add($"{at}: a transition to '{t.to}' has no event");
                }
                else
                {
                    // The target stays a name because its state may come later in the list;
                    // Prepare resolves it.
                    state.AddTransition(t.@event, t.to);
                }
            }
        }

        foreach (var t in definition.globalTransitions)
        {
            if (string.IsNullOrWhiteSpace(t.@event))
            {
                problems.Add($"{place}: a global transition to '{t.to}' has no event");
            }
            else
            {
                machine.AddGlobalTransition(t.@event, t.to);
            }
        }

        if (!string.IsNullOrWhiteSpace(definition.startState))
        {
            machine.StartState = definition.startState;
        }

        // Runs even when problems were found above, so that wrong names are reported in the same
        // run as wrong values.
        machine.Prepare(place, problems, broken);
        return problems.Count > before ? null : machine;
    }

    /// <summary>A variable from its definition; null (with the problems added) when it cannot be made.</summary>
    internal static Variable? BuildVariable(VariableDefinition v, string at, List<string> problems, Func<string, SceneObject?>? findObject)
    {
        // A blank name does not return at once, so a bad type on the same variable is reported
        // too.
        var count = problems.Count;
        if (string.IsNullOrWhiteSpace(v.name))
        {
            problems.Add($"{at}: a variable has no name");
        }

        if (!VariableTypes.TryParse(v.type, out var type))
        {
            problems.Add($"{at}: unknown type '{v.type}' (types: int, float, bool, string, vector2, vector3, color, object, curve, enum, array)");
            return null;
        }

        Type? enumType = null;
        VariableType? elementType = null;
        if (type == VariableType.Array)
        {
            // Arrays of arrays are refused. An element type of enum passes here and still needs
            // the enumType check below.
            if (!VariableTypes.TryParse(v.elementType, out var e) || e == VariableType.Array)
            {
                problems.Add(string.IsNullOrWhiteSpace(v.elementType) ? $"{at}: an array needs an \"elementType\"" : $"{at}: '{v.elementType}' cannot be an element type");
                return null;
            }

            elementType = e;
        }

        // A plain enum and an array of enums both need the enumeration: type "array" with
        // elementType "enum" comes through here as well.
        if (type == VariableType.Enum || elementType == VariableType.Enum)
        {
            if (string.IsNullOrWhiteSpace(v.enumType))
            {
                problems.Add($"{at}: an enum needs an \"enumType\"");
                return null;
            }

            enumType = TypeCatalog.FindEnum(v.enumType.Trim(), out var error);
            if (enumType is null)
            {
                problems.Add($"{at}: {error}");
                return null;
            }
        }

        // Only a blank name can lead here with a problem, since the other failures have returned;
        // Variable.Create is thus not given one.
        if (problems.Count > count)
        {
            return null;
        }

        var variable = Variable.Create(v.name, type, enumType, elementType);
        // Null counts as empty, and an empty text leaves the value the variable was created with.
        var text = v.value ?? "";
        if (type == VariableType.Array)
        {
            if (text.Length > 0)
            {
                problems.Add($"{at}: an array takes its elements in \"values\": [...], not \"value\"");
            }

            var array = (ArrayVariable)variable;
            var values = v.values ?? [];
            var parsed = new object?[values.Count];
            // Goes on after a bad element so that each is named by its index: with three values
            // and an unreadable second, the problem is at values[1].
            for (var k = 0; k < values.Count; k++)
            {
                // Both calls return null on success and an error text otherwise. The element type
                // cannot be null here, because an array without one has already returned.
                var error = elementType == VariableType.Object
                    ? ObjectByName(values[k], findObject, out parsed[k])
                    : ValueText.TryParse(elementType!.Value, enumType, values[k], out parsed[k]);
                if (error is not null)
                {
                    problems.Add($"{at}: values[{k}]: {error}");
                }
            }

            // The array may hold unparsed elements at this point, but the count check below then
            // returns null and the variable is dropped.
            array.SetValues(parsed);
            return problems.Count > count ? null : variable;
        }

        if (v.values is { Count: > 0 })
        {
            problems.Add($"{at}: only arrays take \"values\"; give \"value\"");
        }

        if (text.Length > 0)
        {
            object? value;
            var error = type == VariableType.Object
                ? ObjectByName(text, findObject, out value)
                : ValueText.TryParse(type, enumType, text, out value);
            if (error is not null)
            {
                problems.Add($"{at}: {error}");
            }
            else
            {
                // Set only after a successful parse, so a failed text does not touch the variable.
                variable.RawValue = value;
            }
        }

        return problems.Count > count ? null : variable;
    }

    /// <summary>
    /// Finds a scene object by its trimmed name and returns null or an error text, the same
    /// contract as ValueText.TryParse, so callers can use either. A blank name is no error and
    /// gives a null value.
    /// </summary>
    private static string? ObjectByName(string name, Func<string, SceneObject?>? findObject, out object? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        // Tested after the blank name, so a caller without a lookup can still have empty object
        // variables.
        if (findObject is null)
        {
            return "object variables here start empty; leave \"value\" empty";
        }

        value = findObject(name.Trim());
        return value is null ? $"no scene object named '{name.Trim()}'" : null;
    }

    /// <summary>
    /// Returns null only when no action could be made. A wrong parameter adds a problem but keeps
    /// the action, so its other parameters are still checked, here and in Prepare.
    /// </summary>
    private static StateAction? BuildAction(ActionDefinition a, string at, List<string> problems)
    {
        var info = ActionRegistry.Find(a.type, out var error);
        if (info is null)
        {
            problems.Add($"{at}: {error}");
            return null;
        }

        StateAction action;
        // Creating an action runs its own code; an exception there becomes a problem of this
        // action instead of ending the whole load.
        try
        {
            action = info.Create();
        }
        catch (Exception ex)
        {
            // Reflection wraps what a constructor throws in a TargetInvocationException, whose own
            // message says nothing useful, so the inner exception is reported.
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            problems.Add($"{at}: could not be created: {inner.GetType().Name}: {inner.Message}");
            return null;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in a.parameters)
        {
            var pAt = $"{at}: parameter '{p.name}'";
            // The first of two entries with one name is applied; the repeat is reported and
            // skipped.
            if (!seen.Add(p.name))
            {
                problems.Add($"{pAt}: is given twice");
                continue;
            }

            var pi = info.Find(p.name);
            if (pi is null)
            {
                problems.Add($"{at}: {info.Name} has no parameter '{p.name}' (it has: {string.Join(", ", info.Parameters.Select(x => x.Name))})");
                continue;
            }

            if (Apply(action, pi, p) is { } problem)
            {
                problems.Add($"{pAt}: {problem}");
            }
        }

        return action;
    }

    /// <summary>
    /// Stores one parameter in the action's field, in the way its kind asks for. Returns null or a
    /// problem text, which the caller prefixes with the place.
    /// </summary>
    private static string? Apply(StateAction action, ActionParameterInfo pi, ParameterDefinition p)
    {
        // Null means not given, so an empty text counts: variable "" alone makes 1 and is
        // accepted, value with variable makes 2 and is refused. Past this check exactly one of the
        // three is set, which the p.value! uses below rely on.
        var given = (p.value is null ? 0 : 1) + (p.values is null ? 0 : 1) + (p.variable is null ? 0 : 1);
        if (given != 1)
        {
            return given == 0 ? "give a \"value\" or a \"variable\"" : "give one of \"value\", \"values\" or \"variable\", not several";
        }

        switch (pi.Kind)
        {
            case ParameterKind.Variable:
                {
                    // A parameter object the action made for itself is kept, with whatever it set
                    // up there; a new one is made only for an empty field.
                    var param = pi.Field.GetValue(action) as Param ?? (Param)Activator.CreateInstance(pi.Field.FieldType)!;
                    pi.Field.SetValue(action, param);
                    if (p.variable is not null)
                    {
                        // Only the name is stored. Prepare looks the variable up, checks that the
                        // parameter accepts it and binds it.
                        param.VariableName = p.variable.Trim();
                        return null;
                    }

                    if (param is ArrayParam array)
                    {
                        return p.values is null ? "an array takes its elements in \"values\": [...]" : array.SetConstantTexts(p.values);
                    }

                    if (p.values is not null)
                    {
                        return "only arrays take \"values\"; give \"value\"";
                    }

                    // Without a type the text goes to the general SetConstantText below. Enums are
                    // refused here, and the call passes null for the enumeration type.
                    if (param is AnyParam any && p.type is not null)
                    {
                        if (!VariableTypes.TryParse(p.type, out var t) || t is VariableType.Array or VariableType.Enum or VariableType.Object)
                        {
                            return $"an any-type constant cannot be of type '{p.type}'";
                        }

                        return any.SetConstantText(t, null, p.value!);
                    }

                    return param.SetConstantText(p.value!);
                }

            case ParameterKind.Target:
                {
                    if (p.values is not null)
                    {
                        return "a target object takes \"owner\" or an object's name in \"value\", or an object variable";
                    }

                    var target = new TargetObject();
                    pi.Field.SetValue(action, target);
                    if (p.variable is not null)
                    {
                        target.UseOwner = false;
                        target.Given = new SceneObjectParam { VariableName = p.variable.Trim() };
                    }
                    else if (p.value!.Trim() != "owner")
                    {
                        target.UseOwner = false;
                        target.Given.SetConstantText(p.value);
                    }

                    return null;
                }

            case ParameterKind.Event:
                if (p.value is null)
                {
                    return "an event parameter takes an event's name in \"value\"";
                }

                // Whether the machine knows this event is checked in Prepare.
                pi.Field.SetValue(action, new EventParam(p.value.Trim()));
                return null;
            default:
                {
                    if (p.value is null)
                    {
                        return $"is a plain {pi.Describe(null).Replace(" (plain)", "", StringComparison.Ordinal)} field and takes only a \"value\"";
                    }

                    var type = pi.Field.FieldType;
                    // The field's own type decides how the text is read, with the enumeration
                    // passed along for enum fields. The field is set only on success.
                    var error = ValueText.TryParse(VariableTypes.Of(type), type.IsEnum ? type : null, p.value, out var value);
                    if (error is null)
                    {
                        pi.Field.SetValue(action, value);
                    }

                    return error;
                }
        }
    }
}
