using System.Numerics;
using System.Reflection;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>How a public field of an action is set from a content file.</summary>
public enum ParameterKind
{
    /// <summary>A <see cref="Param"/>: a constant or a variable binding.</summary>
    Variable,

    /// <summary>A <see cref="TargetObject"/>: "owner", an object name, or an object variable.</summary>
    Target,

    /// <summary>An <see cref="EventParam"/>: the name of an event.</summary>
    Event,

    /// <summary>A plain field (int, float, bool, string, enum, vector, colour): a constant only.</summary>
    Plain,
}

/// <summary>One parameter of an action type, with its designer metadata.</summary>
public sealed class ActionParameterInfo
{
    internal ActionParameterInfo(FieldInfo field, ParameterKind kind)
    {
        Field = field;
        Kind = kind;
        Help = field.GetCustomAttribute<HelpAttribute>()?.Text;
        Section = field.GetCustomAttribute<SectionAttribute>()?.Heading;
        Title = field.GetCustomAttribute<TitleAttribute>()?.Title;
        Note = field.GetCustomAttribute<NoteAttribute>()?.Text;
        Slider = field.GetCustomAttribute<SliderAttribute>() is { } s ? (s.Min, s.Max) : null;
        Required = field.IsDefined(typeof(RequiredAttribute));
        Output = field.IsDefined(typeof(OutputAttribute));
        ObjectType = field.GetCustomAttribute<ObjectTypeAttribute>()?.Type;
    }

    public FieldInfo Field { get; }

    public string Name => Field.Name;

    public ParameterKind Kind { get; }

    public string? Help { get; }

    public string? Section { get; }

    public string? Title { get; }

    public string? Note { get; }

    public (float Min, float Max)? Slider { get; }

    public bool Required { get; }

    public bool Output { get; }

    public Type? ObjectType { get; }

    /// <summary>"int", "float variable"... what the parameter takes, read from an action that has been reset.</summary>
    public string Describe(StateAction? prototype)
    {
        var value = prototype is null ? null : Field.GetValue(prototype);
        return Kind switch
        {
            ParameterKind.Variable => value is Param p ? p.KindName : Field.FieldType.Name,
            ParameterKind.Target => "target object",
            ParameterKind.Event => "event",
            _ => Field.FieldType.IsEnum ? $"enum {Field.FieldType.Name}" : VariableTypes.Name(VariableTypes.Of(Field.FieldType)) + " (plain)",
        };
    }
}

/// <summary>An action type as the browser and the loader see it: category, help texts and parameters in inspector order.</summary>
public sealed class ActionInfo
{
    private static readonly HashSet<Type> PlainTypes = [typeof(int), typeof(float), typeof(bool), typeof(string), typeof(Vector2), typeof(Vector3), typeof(Color)];

    internal ActionInfo(Type type)
    {
        Type = type;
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
        var action = (StateAction)Activator.CreateInstance(Type)!;
        action.Reset();
        return action;
    }

    // base class fields first, each class in declaration order: the inspector order
    private static List<ActionParameterInfo> ReadParameters(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(StateAction); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var result = new List<ActionParameterInfo>();
        foreach (var t in chain)
        {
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
