using System.Collections.Concurrent;
using System.Reflection;

namespace Openfield.Engine.Inspector;

/// <summary>
/// The fields an inspector shows for a type: its public instance fields, those of its base
/// types first, each in declaration order, with the headings, help texts and slider bounds
/// their attributes carry. Fields kept out of content files are not shown. Read once per type.
/// </summary>
public static class FieldLayout
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<InspectorField>> Cache = new();

    public static IReadOnlyList<InspectorField> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, Read);
    }

    private static IReadOnlyList<InspectorField> Read(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var fields = new List<InspectorField>();
        foreach (var t in chain)
        {
            // metadata order is the order of declaration in the source
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(ContentIgnoreAttribute), inherit: true))
                .OrderBy(f => f.MetadataToken);
            fields.AddRange(declared.Select(f => new InspectorField(f)));
        }

        return fields;
    }
}
