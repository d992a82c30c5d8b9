using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Openfield.Engine;

internal enum ContentKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Nullable,
    Array,
    List,
    Dictionary,
    SceneObject,
    Transform,
    Component,
    Asset,
    TemplateRef,
    Plain,
    BoundEvent,
}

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

    public ContentTypeInfo Element => Of(ElementType!);

    /// <summary>Why the type cannot be held, for <see cref="ContentKind.Unsupported"/>.</summary>
    public string? Reason { get; }

    /// <summary>Engine resources that copies share instead of duplicating.</summary>
    public bool IsShared => Kind == ContentKind.Asset || (Kind == ContentKind.Plain && (typeof(Mesh).IsAssignableFrom(Type) || typeof(Material).IsAssignableFrom(Type)));

    public static ContentTypeInfo Of(Type type) => Cache.GetOrAdd(type, Classify);

    private static ContentTypeInfo Classify(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return new(t, ContentKind.Nullable, inner);
        }

        if (t.IsEnum)
        {
            return new(t, ContentKind.Enum);
        }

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

        if (typeof(UI.BoundEvent).IsAssignableFrom(t) && !t.IsAbstract)
        {
            return new(t, ContentKind.BoundEvent);
        }

        if (t == typeof(SceneObject))
        {
            return new(t, ContentKind.SceneObject);
        }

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
            return t.GetArrayRank() == 1 ? new(t, ContentKind.Array, t.GetElementType()) : Unsupported(t, "arrays of more than one dimension");
        }

        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
                || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            {
                return new(t, ContentKind.List, args[0]);
            }

            if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            {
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

        return new(t, ContentKind.Plain);
    }

    private static ContentTypeInfo Unsupported(Type t, string? why) =>
        new(t, ContentKind.Unsupported, reason: why is null ? $"content files cannot hold a {ContentText.TypeName(t)}" : $"content files cannot hold {why}");
}

/// <summary>A public field or property that content files can set.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ContentMember(FieldInfo field, bool ctorOnly)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        CanSet = !ctorOnly && !field.IsInitOnly;
        IsState = true;
    }

    public ContentMember(PropertyInfo property, bool isState)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        CanSet = property.SetMethod is { IsPublic: true };
        IsState = isState;
    }

    public string Name { get; }

    public Type Type { get; }

    public ContentTypeInfo Info => ContentTypeInfo.Of(Type);

    /// <summary>False for members only a constructor sets.</summary>
    public bool CanSet { get; }

    /// <summary>Written to files and copied by clones (fields, auto-properties and marked properties).</summary>
    public bool IsState { get; }

    /// <summary>Position among the constructor's parameters, -1 when set after construction.</summary>
    public int CtorIndex { get; set; } = -1;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    public override string ToString() => Name;
}

/// <summary>The content members of a type and how to make one; worked out once per type.</summary>
internal sealed class ContentShape
{
    private static readonly ConcurrentDictionary<Type, ContentShape> Cache = new();

    private readonly Dictionary<string, ContentMember> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ignored = new(StringComparer.Ordinal);
    private readonly ConstructorInfo? _ctor;
    private readonly ParameterInfo[] _ctorParameters = [];

    private ContentShape(Type type)
    {
        Type = type;
        var members = new List<ContentMember>();
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Asset) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var readOnly = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);
        foreach (var level in chain)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in level.GetFields(flags))
            {
                if (Ignored(f))
                {
                    _ignored.Add(f.Name);
                    continue;
                }

                if (f.IsInitOnly)
                {
                    readOnly[f.Name] = f;
                    continue;
                }

                Put(members, new ContentMember(f, ctorOnly: false));
            }

            foreach (var p in level.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true })
                {
                    continue;
                }

                if (Ignored(p))
                {
                    _ignored.Add(p.Name);
                    continue;
                }

                var auto = p.GetMethod.IsDefined(typeof(CompilerGeneratedAttribute), false);
                if (p.SetMethod is not { IsPublic: true })
                {
                    if (auto)
                    {
                        readOnly[p.Name] = p;
                    }

                    continue;
                }

                var state = auto || p.IsDefined(typeof(ContentMemberAttribute), true);
                Put(members, new ContentMember(p, state));
            }
        }

        if (type.IsValueType && readOnly.Count == 0)
        {
            // a struct starts as all zeros and takes its fields one by one
        }
        else if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is { } parameterless)
        {
            _ctor = parameterless;
        }
        else
        {
            _ctor = PickConstructor(type, members, readOnly);
            if (_ctor is null && !type.IsValueType)
            {
                CannotCreate = $"{ContentText.TypeName(type)} cannot be made from a file: it has no public constructor without parameters or whose parameters are named after its fields";
            }
            else if (_ctor is not null)
            {
                _ctorParameters = _ctor.GetParameters();
                for (var i = 0; i < _ctorParameters.Length; i++)
                {
                    var pname = _ctorParameters[i].Name!;
                    var member = members.FirstOrDefault(m => string.Equals(m.Name, pname, StringComparison.OrdinalIgnoreCase));
                    if (member is null && readOnly.TryGetValue(pname, out var info))
                    {
                        member = info is FieldInfo f ? new ContentMember(f, ctorOnly: true) : new ContentMember((PropertyInfo)info, isState: true);
                        members.Add(member);
                    }

                    member!.CtorIndex = i;
                }
            }
        }

        Members = members;
        foreach (var m in members)
        {
            _byName[m.Name] = m;
        }

        State = members.Where(m => m.IsState && m.Info.Kind != ContentKind.Unsupported).ToList();
    }

    public Type Type { get; }

    /// <summary>Every member a file may set, base class first, in declaration order.</summary>
    public IReadOnlyList<ContentMember> Members { get; }

    /// <summary>The members written and copied.</summary>
    public IReadOnlyList<ContentMember> State { get; }

    /// <summary>Why the type cannot be made from a file; null when it can.</summary>
    public string? CannotCreate { get; }

    public static ContentShape Of(Type type) => Cache.GetOrAdd(type, t => new ContentShape(t));

    public ContentMember? Find(string name) => _byName.GetValueOrDefault(name);

    public bool IsIgnored(string name) => _ignored.Contains(name);

    /// <summary>A new instance; <paramref name="ctorValue"/> gives the value of each member the constructor takes (or says it has none).</summary>
    public object Create(Func<ContentMember, (bool Has, object? Value)> ctorValue)
    {
        if (_ctor is null)
        {
            return Activator.CreateInstance(Type)!;
        }

        var args = new object?[_ctorParameters.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var p = _ctorParameters[i];
            var member = Members.First(m => m.CtorIndex == i);
            var (has, value) = ctorValue(member);
            args[i] = has ? value : p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
        }

        return _ctor.Invoke(args);
    }

    private static bool Ignored(MemberInfo m) =>
        m.IsDefined(typeof(ContentIgnoreAttribute), true) || m.IsDefined(typeof(CompilerGeneratedAttribute), false);

    private static void Put(List<ContentMember> members, ContentMember member)
    {
        // a member redeclared lower down the hierarchy replaces the inherited one in place
        var at = members.FindIndex(m => m.Name == member.Name);
        if (at >= 0)
        {
            members[at] = member;
        }
        else
        {
            members.Add(member);
        }
    }

    private static ConstructorInfo? PickConstructor(Type type, List<ContentMember> members, Dictionary<string, MemberInfo> readOnly)
    {
        ConstructorInfo? best = null;
        foreach (var ctor in type.GetConstructors())
        {
            var ps = ctor.GetParameters();
            if (ps.Length == 0)
            {
                continue;
            }

            var matches = ps.All(p =>
            {
                var m = members.FirstOrDefault(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase));
                var t = m?.Type ?? (readOnly.TryGetValue(p.Name!, out var ro) ? (ro as FieldInfo)?.FieldType ?? ((PropertyInfo)ro).PropertyType : null);
                return t == p.ParameterType;
            });
            if (matches && (best is null || ps.Length > best.GetParameters().Length))
            {
                best = ctor;
            }
        }

        return best;
    }
}
