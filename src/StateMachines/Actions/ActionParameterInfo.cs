/*
 * Reads a parameter field's designer attributes once, at construction, and keeps them as read-only
 * values, so later listings need no further attribute reflection. Only Describe touches an action
 * instance, to see what the field currently holds.
 */
using System.Reflection;
using Openfield.Engine;

namespace Openfield.StateMachines;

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
        // Null means the field has no slider, which stays distinct from a slider of (0, 0); bounds
        // 0 and 10 give (0, 10).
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
        // Without a prototype, as when the browser could not create the action, a Variable
        // parameter falls back to its field's type name.
        var value = prototype is null ? null : Field.GetValue(prototype);
        // Plain fields reach the last arm: an enum field of type Mode gives "enum Mode", while
        // other types get the " (plain)" suffix.
        return Kind switch
        {
            ParameterKind.Variable => value is Param p ? p.KindName : Field.FieldType.Name,
            ParameterKind.Target => "target object",
            ParameterKind.Event => "event",
            _ => Field.FieldType.IsEnum ? $"enum {Field.FieldType.Name}" : VariableTypes.Name(VariableTypes.Of(Field.FieldType)) + " (plain)",
        };
    }
}
