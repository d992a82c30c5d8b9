/*
 * Decides how a .NET type is saved by inspecting it once with reflection and caching the answer. A
 * lookup through Of runs Build on the first request, which tries the cases from most to least
 * specific: object, simple types, enums, nullables, arrays, collections, and last BuildRecord,
 * which describes a class or struct by its members. A refused type is not an exception but a
 * result of kind Unsupported with a reason, so the caller has to check Kind. Element and member
 * types are stored as plain types and not examined here, so each needs its own lookup; that also
 * lets a type contain itself without endless recursion.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Openfield.Engine;

namespace Openfield.Kest;

internal enum KestTypeKind
{
    /// <summary>
    /// Also what SimpleKind returns for "not a simple type", in which case Build goes on to its
    /// other cases.
    /// </summary>
    Unsupported,
    Untyped,
    Bool,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    Decimal,
    Char,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    /// <summary>
    /// Only byte[]; a List&lt;byte&gt; is a List whose element is byte.
    /// </summary>
    Bytes,
    DateTime,
    TimeSpan,
    Guid,
    /// <summary>
    /// Value types only: int? lands here, while string? is the same runtime type as string.
    /// </summary>
    Nullable,
    Array,
    List,
    Dictionary,
    Record,
}

/// <summary>A public field or property of a record type, as the save file names it.</summary>
internal sealed class KestMember
{
    public required string Name { get; init; }

    public required Type Type { get; init; }

    /// <summary>
    /// Takes the instance as object, so a struct arrives boxed. Set writes into the box it is
    /// given, so filling a struct means passing the same box each time and unboxing it at the end.
    /// </summary>
    public required Func<object, object?> Get { get; init; }

    /// <summary>Null when the member can only be given through the constructor.</summary>
    public Action<object, object?>? Set { get; init; }

    /// <summary>Index of the matching constructor parameter, or -1.</summary>
    public int ConstructorIndex { get; set; } = -1;
}

/// <summary>How one .NET type is saved: decided once per type by reflection and cached.</summary>
internal sealed class KestTypeInfo
{
    /// <summary>
    /// Shared by all threads. GetOrAdd may run Build twice for one type when calls race and keeps
    /// one result, so Build must stay free of side effects.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, KestTypeInfo> Cache = new();

    private KestTypeInfo(Type type, KestTypeKind kind)
    {
        Type = type;
        Kind = kind;
    }

    public Type Type { get; }

    public KestTypeKind Kind { get; }

    /// <summary>Why the type cannot be saved, for <see cref="KestTypeKind.Unsupported"/>.</summary>
    public string Reason { get; private init; } = "";

    /// <summary>The element type of arrays and lists, the value type of dictionaries and nullables.</summary>
    public Type? Element { get; private init; }

    /// <summary>
    /// Empty for kinds other than Record, and for a record with nothing that can be restored.
    /// </summary>
    public IReadOnlyList<KestMember> Members { get; private init; } = [];

    /// <summary>The constructor records are built with; null for a parameterless one (or a struct).</summary>
    public ConstructorInfo? Constructor { get; private init; }

    /// <summary>Records without a usable constructor can be saved but not loaded.</summary>
    public string? CannotCreateReason { get; private init; }

    public static KestTypeInfo Of(Type type) => Cache.GetOrAdd(type, Build);

    private static KestTypeInfo Build(Type t)
    {
        // Must come before BuildRecord, which would refuse object as a framework type.
        if (t == typeof(object))
        {
            return new(t, KestTypeKind.Untyped);
        }
        // Runs before the array and record cases: byte[] would otherwise become an Array of bytes,
        // and string, Guid or DateTime would be refused as framework types.
        var simple = SimpleKind(t);
        if (simple != KestTypeKind.Unsupported)
        {
            return new(t, simple);
        }
        if (t.IsEnum)
        {
            return new(t, KestTypeKind.Enum);
        }
        if (Nullable.GetUnderlyingType(t) is { } underlying)
        {
            return new(t, KestTypeKind.Nullable) { Element = underlying };
        }
        if (t.IsArray)
        {
            // Rank counts dimensions, not nesting: int[][] has rank 1 and element int[], while
            // int[,] has rank 2 and is refused.
            return t.GetArrayRank() == 1
                ? new(t, KestTypeKind.Array) { Element = t.GetElementType() }
                : Unsupported(t, "multi-dimensional arrays are not supported; use an array of arrays");
        }
        // Open generics such as List<> skip this block and are refused in BuildRecord.
        if (t.IsGenericType && !t.ContainsGenericParameters)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            // Compares the exact generic definition, so a class derived from List<T> does not
            // match and goes on to BuildRecord.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
                || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            {
                return new(t, KestTypeKind.List) { Element = args[0] };
            }
            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
                // Only the value type is kept, since the key is known to be a string:
                // Dictionary<string, int> gives Element int.
                return args[0] == typeof(string)
                    ? new(t, KestTypeKind.Dictionary) { Element = args[1] }
                    : Unsupported(t, "only dictionaries with string keys are supported");
            }
        }
        return BuildRecord(t);
    }

    private static KestTypeKind SimpleKind(Type t)
    {
        if (t == typeof(bool)) { return KestTypeKind.Bool; }
        if (t == typeof(sbyte)) { return KestTypeKind.SByte; }
        if (t == typeof(byte)) { return KestTypeKind.Byte; }
        if (t == typeof(short)) { return KestTypeKind.Int16; }
        if (t == typeof(ushort)) { return KestTypeKind.UInt16; }
        if (t == typeof(int)) { return KestTypeKind.Int32; }
        if (t == typeof(uint)) { return KestTypeKind.UInt32; }
        if (t == typeof(long)) { return KestTypeKind.Int64; }
        if (t == typeof(ulong)) { return KestTypeKind.UInt64; }
        if (t == typeof(float)) { return KestTypeKind.Single; }
        if (t == typeof(double)) { return KestTypeKind.Double; }
        if (t == typeof(decimal)) { return KestTypeKind.Decimal; }
        if (t == typeof(char)) { return KestTypeKind.Char; }
        if (t == typeof(string)) { return KestTypeKind.String; }
        if (t == typeof(Vector2)) { return KestTypeKind.Vector2; }
        if (t == typeof(Vector3)) { return KestTypeKind.Vector3; }
        if (t == typeof(Vector4)) { return KestTypeKind.Vector4; }
        if (t == typeof(Quaternion)) { return KestTypeKind.Quaternion; }
        if (t == typeof(Color)) { return KestTypeKind.Color; }
        if (t == typeof(byte[])) { return KestTypeKind.Bytes; }
        if (t == typeof(DateTime)) { return KestTypeKind.DateTime; }
        if (t == typeof(TimeSpan)) { return KestTypeKind.TimeSpan; }
        if (t == typeof(Guid)) { return KestTypeKind.Guid; }
        return KestTypeKind.Unsupported;
    }

    private static KestTypeInfo Unsupported(Type t, string reason) => new(t, KestTypeKind.Unsupported) { Reason = reason };

    private static KestTypeInfo BuildRecord(Type t)
    {
        if (t.IsPointer || t.IsByRef || t.IsByRefLike || t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t))
        {
            return Unsupported(t, "it is not a data type");
        }
        if (t.IsInterface || t.IsAbstract)
        {
            return Unsupported(t, "interfaces and abstract classes cannot be created when loading");
        }
        // the framework's own classes (streams, tasks, ...) have public properties that are not their data
        var tuple = t.IsValueType && t.IsGenericType && (t.FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) ?? false);
        // Value tuples are let through although they live in System: (int, string) becomes a
        // record with the fields Item1 and Item2.
        if (!tuple && (t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)))
        {
            return Unsupported(t, "framework types other than the listed ones are not supported");
        }

        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // Null for a struct that declares no parameterless constructor, so such a struct also goes
        // through the constructor search below.
        var parameterless = t.GetConstructor(flags, Type.EmptyTypes);
        var fields = t.GetFields(flags).Where(f => !f.IsDefined(typeof(KestIgnoreAttribute))).ToList();
        var properties = t.GetProperties(flags)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && !p.IsDefined(typeof(KestIgnoreAttribute)))
            .ToList();
        // Holds read-only members too, since a constructor parameter may supply them. Case is
        // ignored so that a parameter hp matches a member Hp.
        var names = new HashSet<string>(fields.Select(f => f.Name).Concat(properties.Select(p => p.Name)), StringComparer.OrdinalIgnoreCase);

        ConstructorInfo? constructor = null;
        string? cannotCreate = null;
        if (parameterless is null)
        {
            // records with a primary constructor: take the longest constructor whose parameters all name members
            constructor = t.GetConstructors(flags)
                .Where(c => c.GetParameters().Length > 0 && c.GetParameters().All(p => p.Name is not null && names.Contains(p.Name)))
                .OrderByDescending(c => c.GetParameters().Length)
                .FirstOrDefault();
            // A struct can be created without any constructor, so only a class gets a reason here.
            if (constructor is null && !t.IsValueType)
            {
                cannotCreate = "it has neither a public parameterless constructor nor one whose parameters match its members";
            }
        }
        // Empty when a parameterless constructor exists or none matched; IndexOf then gives -1 for
        // every name, and members that cannot be set are left out below.
        var parameters = constructor?.GetParameters() ?? [];
        int IndexOf(string name) => Array.FindIndex(parameters, p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

        var members = new List<KestMember>();
        foreach (var f in fields)
        {
            var index = IndexOf(f.Name);
            // A readonly field that no constructor parameter fills could not be restored, so it is
            // not saved either.
            if (f.IsInitOnly && index < 0)
            {
                continue;
            }
            members.Add(new KestMember
            {
                Name = f.Name,
                Type = f.FieldType,
                Get = f.GetValue,
                Set = f.IsInitOnly ? null : f.SetValue,
                ConstructorIndex = index,
            });
        }
        foreach (var p in properties)
        {
            var index = IndexOf(p.Name);
            // An init accessor counts as a public setter, and reflection can call it after
            // construction. With a private setter, the property is kept only if a constructor
            // parameter matches: for Point(int x) with a get-only X, X gets index 0 and a null
            // Set.
            var settable = p.SetMethod is { IsPublic: true };
            if (!settable && index < 0)
            {
                continue;
            }
            members.Add(new KestMember
            {
                Name = p.Name,
                Type = p.PropertyType,
                Get = p.GetValue,
                Set = settable ? p.SetValue : null,
                ConstructorIndex = index,
            });
        }
        return new(t, KestTypeKind.Record) { Members = members, Constructor = constructor, CannotCreateReason = cannotCreate };
    }
}
