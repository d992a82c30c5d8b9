using System.Globalization;
using Openfield.Engine;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>
/// A snapshot of state-machine variables as a save file keeps it: plain values by variable name
/// (<see cref="objs"/>) and the elements of array variables by name (<see cref="arrays"/>).
/// Values are kept in forms that load back without naming .NET types: numbers, texts, bools,
/// vectors and colours as they are, enumeration members by name, curves in their text form.
/// References (scene objects, components, data objects) are not save data and are left out.
/// </summary>
public sealed class MachineVariablesWrapper
{
    public Dictionary<string, object?> objs = new(StringComparer.Ordinal);

    public Dictionary<string, object?[]> arrays = new(StringComparer.Ordinal);

    /// <summary>
    /// The machine's own variables (with <paramref name="local"/>) and then the global ones (with
    /// <paramref name="global"/>); a name taken by both keeps the machine's value. Names in
    /// <paramref name="skip"/> and variables holding references are left out.
    /// </summary>
    public static MachineVariablesWrapper From(StateMachine machine, bool local, bool global, IEnumerable<string>? skip = null)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var left = new HashSet<string>(skip ?? [], StringComparer.Ordinal);
        var wrapper = new MachineVariablesWrapper();
        foreach (var set in Sets(machine, local, global))
        {
            foreach (var v in set)
            {
                if (left.Contains(v.Name) || wrapper.objs.ContainsKey(v.Name) || wrapper.arrays.ContainsKey(v.Name))
                {
                    continue;
                }

                if (v is ArrayVariable a)
                {
                    if (a.ElementType != VariableType.Object)
                    {
                        wrapper.arrays[v.Name] = [.. a.ToArray().Select(x => Stored(a.ElementType, x))];
                    }
                }
                else if (v.Type != VariableType.Object)
                {
                    wrapper.objs[v.Name] = Stored(v.Type, v.RawValue);
                }
            }
        }

        return wrapper;
    }

    /// <summary>
    /// Fills the machine's own variables (with <paramref name="local"/>), then the global ones (with
    /// <paramref name="global"/>): an array variable takes the elements under its name in
    /// <see cref="arrays"/>, any other variable the value under its name in <see cref="objs"/>;
    /// variables without an entry keep their values. Every value is checked first: when one does
    /// not fit its variable, the error names them all and no variable changes.
    /// </summary>
    public void ApplyVariables(StateMachine machine, bool local, bool global)
    {
        ArgumentNullException.ThrowIfNull(machine);
        var plan = new List<(Variable Variable, object? Value)>();
        var problems = new List<string>();
        foreach (var set in Sets(machine, local, global))
        {
            foreach (var v in set)
            {
                if (v is ArrayVariable a)
                {
                    if (arrays.TryGetValue(v.Name, out var values))
                    {
                        var converted = new object?[values?.Length ?? 0];
                        for (var i = 0; i < converted.Length; i++)
                        {
                            if (!TryLoaded(a.ElementType, a.ElementEnumType, values![i], out converted[i]))
                            {
                                problems.Add($"'{v.Name}'[{i}] is an element of a {a.TypeName} but the save holds {Shown(values[i])}");
                            }
                        }

                        plan.Add((v, converted));
                    }
                }
                else if (objs.TryGetValue(v.Name, out var value))
                {
                    if (TryLoaded(v.Type, v.EnumType, value, out var converted))
                    {
                        plan.Add((v, converted));
                    }
                    else
                    {
                        problems.Add($"'{v.Name}' is a variable of type {v.TypeName} but the save holds {Shown(value)}");
                    }
                }
            }
        }

        if (problems.Count > 0)
        {
            throw new InvalidOperationException($"The saved variables do not fit machine {machine.Label}; nothing was loaded: {string.Join("; ", problems)}");
        }

        foreach (var (variable, value) in plan)
        {
            variable.RawValue = value;
        }
    }

    private static IEnumerable<VariableSet> Sets(StateMachine machine, bool local, bool global)
    {
        if (local)
        {
            yield return machine.Variables;
        }

        if (global)
        {
            yield return machine.Globals;
        }
    }

    /// <summary>A variable's value in the form a save keeps (see the class remarks); fails for references, which are not save data.</summary>
    public static object? ToStored(Variable variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (variable.Type == VariableType.Object || variable is ArrayVariable { ElementType: VariableType.Object })
        {
            throw new InvalidOperationException($"'{variable.Name}' holds {variable.TypeName} values: references to objects are not save data");
        }

        return variable is ArrayVariable a
            ? a.ToArray().Select(x => Stored(a.ElementType, x)).ToArray()
            : Stored(variable.Type, variable.RawValue);
    }

    /// <summary>A saved value converted for <paramref name="variable"/>; fails naming <paramref name="where"/> when it does not fit.</summary>
    public static object? FromStored(Variable variable, object? stored, string where)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (variable is ArrayVariable a)
        {
            if (stored is not object?[] items)
            {
                throw new InvalidOperationException($"{where} is {Shown(stored)}, not a list for the {a.TypeName} '{variable.Name}'");
            }

            var converted = new object?[items.Length];
            for (var i = 0; i < items.Length; i++)
            {
                if (!TryLoaded(a.ElementType, a.ElementEnumType, items[i], out converted[i]))
                {
                    throw new InvalidOperationException($"{where}: element {i} is {Shown(items[i])}, which does not fit the {a.TypeName} '{variable.Name}'");
                }
            }

            return converted;
        }

        return TryLoaded(variable.Type, variable.EnumType, stored, out var value)
            ? value
            : throw new InvalidOperationException($"{where} is {Shown(stored)}, which does not fit the {variable.TypeName} variable '{variable.Name}'");
    }

    private static object? Stored(VariableType type, object? value) => value switch
    {
        Curve c => ValueText.FormatCurve(c),
        Enum e when Enum.IsDefined(e.GetType(), e) => e.ToString(),
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture),
        _ when type == VariableType.Object => null,
        SceneObject or Component => null,
        _ => value,
    };

    private static bool TryLoaded(VariableType type, Type? enumType, object? stored, out object? value)
    {
        if (type == VariableType.Curve && stored is string text)
        {
            return ValueText.TryParse(VariableType.Curve, null, text, out value) is null;
        }

        return ValueConvert.TryConvert(type, enumType, stored, out value);
    }

    private static string Shown(object? value) => value is null ? "nothing" : $"a {value.GetType().Name} ({value})";
}
