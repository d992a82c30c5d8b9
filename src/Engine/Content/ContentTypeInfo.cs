/*
 * Sorts a C# type into the one ContentKind that says how its values are held in content files, and
 * caches the result per type. Classify is a chain of tests in which the first match wins, so the
 * order matters: specific types come before the broad rules that would also catch them, and Plain
 * is what remains. A type that cannot be held still gets an entry, with the Unsupported kind and a
 * Reason ready for a message, instead of an exception.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Openfield.Engine;

/// <summary>How content files hold values of one C# type; worked out once per type.</summary>
internal sealed class ContentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ContentTypeInfo> Cache = new();

    private ContentTypeInfo(Type type, ContentKind kind, Type? element = null, string? reason = null)
    {
        Type = type;
        Kind = kind;
        ElementType = element;
        Reason = reason;
    }

    public Type Type { get; }

    public ContentKind Kind { get; }

    /// <summary>Element of a list or array, value of a dictionary, inner type of a nullable.</summary>
    public Type? ElementType { get; }

    /// <summary>
    /// Valid only for kinds that have an ElementType; for others the cache lookup throws on the
    /// null key. Resolving it on demand lets a type refer to itself, such as a node holding a list
    /// of nodes, without endless recursion.
    /// </summary>
    public ContentTypeInfo Element => Of(ElementType!);

    /// <summary>Why the type cannot be held, for <see cref="ContentKind.Unsupported"/>.</summary>
    public string? Reason { get; }

    /// <summary>Engine resources that copies share instead of duplicating.</summary>
    public bool IsShared => Kind == ContentKind.Asset || (Kind == ContentKind.Plain && (typeof(Mesh).IsAssignableFrom(Type) || typeof(Material).IsAssignableFrom(Type)));

    /// <summary>
    /// Safe to race: Classify depends only on the type, and GetOrAdd returns the single stored
    /// entry to each caller.
    /// </summary>
    public static ContentTypeInfo Of(Type type) => Cache.GetOrAdd(type, Classify);

    private static ContentTypeInfo Classify(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return new(t, ContentKind.Nullable, inner);
        }

        // Must precede the type code switch, which would report an enum as its underlying integer
        // and lose its names.
        if (t.IsEnum)
        {
            return new(t, ContentKind.Enum);
        }

        // Codes not listed, such as those of char and DateTime, fall through and end up
        // Unsupported by the System namespace rule below.
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean:
                return new(t, ContentKind.Bool);
            case TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64:
                return new(t, ContentKind.Integer);
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                return new(t, ContentKind.Float);
            case TypeCode.String:
                return new(t, ContentKind.String);
        }

        // The vector types and Quaternion live in System.Numerics, so these tests have to stay
        // above the rule that rejects System namespaces. Matrix4x4 has no test of its own and is
        // rejected there.
        if (t == typeof(Vector2))
        {
            return new(t, ContentKind.Vector2);
        }

        if (t == typeof(Vector3))
        {
            return new(t, ContentKind.Vector3);
        }

        if (t == typeof(Vector4))
        {
            return new(t, ContentKind.Vector4);
        }

        if (t == typeof(Quaternion))
        {
            return new(t, ContentKind.Quaternion);
        }

        if (t == typeof(Color))
        {
            return new(t, ContentKind.Color);
        }

        if (t == typeof(TemplateRef))
        {
            return new(t, ContentKind.TemplateRef);
        }

        // An abstract event type does not match here and carries on through the later tests.
        if (typeof(UI.BoundEvent).IsAssignableFrom(t) && !t.IsAbstract)
        {
            return new(t, ContentKind.BoundEvent);
        }

        if (t == typeof(SceneObject))
        {
            return new(t, ContentKind.SceneObject);
        }

        // Kept ahead of the Component test so that Transform gets its own kind whatever it derives
        // from.
        if (t == typeof(Transform))
        {
            return new(t, ContentKind.Transform);
        }

        if (typeof(Component).IsAssignableFrom(t))
        {
            return new(t, ContentKind.Component);
        }

        if (typeof(Asset).IsAssignableFrom(t))
        {
            return new(t, ContentKind.Asset);
        }

        if (t.IsArray)
        {
            // Only the rank counts: int[,] is refused, while int[][] is an Array whose element is
            // the array int[].
            return t.GetArrayRank() == 1 ? new(t, ContentKind.Array, t.GetElementType()) : Unsupported(t, "arrays of more than one dimension");
        }

        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            // Matches these definitions exactly, so a class derived from List<T> is not a List
            // here, and HashSet<T> goes on to the System rule and is refused.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
                || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            {
                return new(t, ContentKind.List, args[0]);
            }

            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
                // Only the value type is kept, as the key is known to be text: Dictionary<string,
                // int> has element int, and Dictionary<int, string> is refused.
                return args[0] == typeof(string) ? new(t, ContentKind.Dictionary, args[1]) : Unsupported(t, "dictionaries keyed by anything but text");
            }
        }

        if (t == typeof(object) || t.IsPointer || t.IsByRef || typeof(Delegate).IsAssignableFrom(t) || t.ContainsGenericParameters)
        {
            return Unsupported(t, null);
        }

        // the standard library's own types (dates, tasks, streams) are run-time state, not content
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            return Unsupported(t, null);
        }

        if (typeof(Scene).IsAssignableFrom(t) || typeof(Runtime).IsAssignableFrom(t))
        {
            return Unsupported(t, null);
        }

        // Reached by the remaining classes, structs and interfaces. Plain does not promise that an
        // instance can be made; ContentShape.CannotCreate answers that.
        return new(t, ContentKind.Plain);
    }

    /// <summary>
    /// A null reason makes the message name the type, as in "content files cannot hold a DateTime";
    /// otherwise the given words take its place.
    /// </summary>
    private static ContentTypeInfo Unsupported(Type t, string? why) =>
        new(t, ContentKind.Unsupported, reason: why is null ? $"content files cannot hold a {ContentText.TypeName(t)}" : $"content files cannot hold {why}");
}
