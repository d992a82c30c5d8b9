using System.Reflection;

namespace Openfield.Engine.Inspector;

/// <summary>One field as the inspector lays it out: its headings, help text, slider bounds and room above it.</summary>
public sealed class InspectorField
{
    internal InspectorField(FieldInfo field)
    {
        Field = field;
        Attributes = [.. field.GetCustomAttributes(inherit: true).OfType<Attribute>()];
        Headers = [.. Attributes.OfType<HeaderAttribute>().Select(h => h.header)];
        Tooltip = Attributes.OfType<TooltipAttribute>().FirstOrDefault()?.tooltip;
        Range = Attributes.OfType<RangeAttribute>().FirstOrDefault() is { } r ? (r.min, r.max) : null;
        Space = Attributes.OfType<SpaceAttribute>().Sum(s => s.height);
    }

    public FieldInfo Field { get; }

    public string Name => Field.Name;

    public Type FieldType => Field.FieldType;

    /// <summary>The headings shown above the field, in the order they are written; most fields have none.</summary>
    public IReadOnlyList<string> Headers { get; }

    /// <summary>The first heading above the field, null when it opens no section.</summary>
    public string? Header => Headers.Count > 0 ? Headers[0] : null;

    public string? Tooltip { get; }

    /// <summary>Slider bounds, null when the field is shown as a plain number.</summary>
    public (float Min, float Max)? Range { get; }

    /// <summary>Pixels of room above the field (and above its headings).</summary>
    public float Space { get; }

    /// <summary>Every attribute on the field, for drawers that read attributes of their own (tabs, folds, suffixes).</summary>
    public IReadOnlyList<Attribute> Attributes { get; }

    public T? Attribute<T>() where T : Attribute => Attributes.OfType<T>().FirstOrDefault();

    public override string ToString() => Header is null ? Name : $"[{Header}] {Name}";
}
