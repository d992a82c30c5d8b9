/*
 * Describes an action class by reflection. The constructor reads the attributes and walks the
 * public fields once, KindOf decides which fields count as parameters, and the result is kept for
 * Find and later listing. Create builds a fresh action from the same type.
 */
using System.Numerics;
using System.Reflection;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>An action type as the browser and the loader see it: category, help texts and parameters in inspector order.</summary>
public sealed class ActionInfo
{
    private static readonly HashSet<Type> PlainTypes = [typeof(int), typeof(float), typeof(bool), typeof(string), typeof(Vector2), typeof(Vector3), typeof(Color)];

    internal ActionInfo(Type type)
    {
        Type = type;
        // The category attribute is not inherited, so a subclass without its own is listed under
        // "General", whatever its base class says.
        Category = type.GetCustomAttribute<ActionCategoryAttribute>()?.Name ?? "General";
        Help = type.GetCustomAttribute<HelpAttribute>()?.Text;
        HelpLink = type.GetCustomAttribute<HelpLinkAttribute>()?.Url;
        Title = type.GetCustomAttribute<TitleAttribute>()?.Title;
        Parameters = ReadParameters(type);
    }

    public Type Type { get; }

    public string Name => Type.Name;

    public string Category { get; }

    public string? Help { get; }

    public string? HelpLink { get; }

    public string? Title { get; }

    public IReadOnlyList<ActionParameterInfo> Parameters { get; }

    public ActionParameterInfo? Find(string name) => Parameters.FirstOrDefault(p => p.Name == name);

    /// <summary>A new action of this type with its defaults written by Reset.</summary>
    public StateAction Create()
    {
        // Needs a public parameterless constructor on a class derived from StateAction; otherwise
        // this line throws.
        var action = (StateAction)Activator.CreateInstance(Type)!;
        action.Reset();
        return action;
    }

    // base class fields first, each class in declaration order: the inspector order
    private static List<ActionParameterInfo> ReadParameters(Type type)
    {
        var chain = new List<Type>();
        // Stops before StateAction, so its own fields are not parameters. Inserting at the front
        // puts bases first: for C : B : StateAction the chain is B, C.
        for (var t = type; t is not null && t != typeof(StateAction); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var result = new List<ActionParameterInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly keeps an inherited field from appearing again under each subclass.
            // GetFields promises no order, hence the sort by metadata token.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(HiddenAttribute)) || KindOf(f.FieldType) is not { } kind)
                {
                    continue;
                }

                result.Add(new ActionParameterInfo(f, kind));
            }
        }

        return result;
    }

    /// <summary>
    /// Null means the type cannot be a parameter, and ReadParameters then drops the field. An enum
    /// gives Plain, while long or int? gives null because only the exact types in PlainTypes match.
    /// </summary>
    internal static ParameterKind? KindOf(Type t)
    {
        if (typeof(Param).IsAssignableFrom(t))
        {
            return ParameterKind.Variable;
        }

        if (t == typeof(TargetObject))
        {
            return ParameterKind.Target;
        }

        if (t == typeof(EventParam))
        {
            return ParameterKind.Event;
        }

        return PlainTypes.Contains(t) || t.IsEnum ? ParameterKind.Plain : null;
    }
}
