/*
 * Works out by reflection which members of a type a content file may set and how an instance is
 * made, then keeps the answer in a cache shared by the whole process. The private constructor does
 * the work in order: it walks the hierarchy from base to derived, gathers settable and read-only
 * members, chooses a constructor, and builds the name lookups last, because choosing a constructor
 * can add members. Callers get a shape through Of, look keys up with Find or TryFind, and call
 * Create. CannotCreate has to be checked first, since a class without a usable constructor makes
 * Create throw.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Openfield.Engine;

/// <summary>The content members of a type and how to make one; worked out once per type.</summary>
internal sealed class ContentShape
{
    /// <summary>
    /// Threads racing on a new type may each build a shape, but GetOrAdd stores one and hands that
    /// one to all of them, so ContentMember instances can be compared between callers.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ContentShape> Cache = new();

    private readonly Dictionary<string, ContentMember> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ignored = new(StringComparer.Ordinal);
    private readonly ConstructorInfo? _ctor;
    private readonly ParameterInfo[] _ctorParameters = [];
    /// <summary>
    /// Filled by the first Create that passes no arguments. It stays null when ContentSetter cannot
    /// emit a maker, and Create then goes through reflection.
    /// </summary>
    private Func<object>? _make;

    private ContentShape(Type type)
    {
        Type = type;
        var members = new List<ContentMember>();
        var chain = new List<Type>();
        // Stops before the engine and runtime base classes, so their own members never become
        // content. Each type goes in at the front, which puts the base class first and lets a
        // derived redeclaration replace an inherited member later.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Asset) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        // Members that cannot be set after construction, held back until a constructor parameter
        // claims them. Case is ignored so that a parameter "radius" finds a member "Radius".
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
                // Indexers and properties without a public getter are dropped without being noted
                // as ignored.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true })
                {
                    continue;
                }

                if (Ignored(p))
                {
                    _ignored.Add(p.Name);
                    continue;
                }

                // The compiler marks the getter of an auto-property, not the property itself. This
                // tells stored values from computed ones, and it is also why Ignored does not
                // reject auto-properties.
                var auto = p.GetMethod.IsDefined(typeof(CompilerGeneratedAttribute), false);
                // An init accessor counts as a public setter, so init-only properties go on as
                // ordinary members. A get-only auto-property can still be filled by a constructor,
                // while a computed one has nothing to fill and is skipped.
                if (p.SetMethod is not { IsPublic: true })
                {
                    if (auto)
                    {
                        readOnly[p.Name] = p;
                    }

                    continue;
                }

                // A property with a hand-written body can be set from a file, but is left out of
                // State unless it carries the attribute.
                var state = auto || p.IsDefined(typeof(ContentMemberAttribute), true);
                Put(members, new ContentMember(p, state));
            }
        }

        // Read-only members rule out the zeroed start, because only a constructor can fill them.
        // Such a struct goes to PickConstructor, and if nothing matches it is still made zeroed,
        // without an error.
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
                    // Settable members are searched first, then the read-only ones. A read-only
                    // member joins the list only here, so one that the chosen constructor does not
                    // take stays unknown to files.
                    var member = members.FirstOrDefault(m => string.Equals(m.Name, pname, StringComparison.OrdinalIgnoreCase));
                    if (member is null && readOnly.TryGetValue(pname, out var info))
                    {
                        member = info is FieldInfo f ? new ContentMember(f, ctorOnly: true) : new ContentMember((PropertyInfo)info, isState: true);
                        members.Add(member);
                    }

                    // Cannot be null: PickConstructor accepts a constructor only if each parameter
                    // matched a name in one of these two collections.
                    member!.CtorIndex = i;
                }
            }
        }

        Members = members;
        foreach (var m in members)
        {
            _byName[m.Name] = m;
        }

        // With 16 names the byte table is built; with 17 it stays null and TryFind returns false,
        // sending the caller to the hashed lookup.
        if (_byName.Count <= FewMembers)
        {
            _utf8Names = new (byte[] Name, ContentMember Member)[_byName.Count];
            var i = 0;
            foreach (var m in _byName.Values)
            {
                _utf8Names[i++] = (System.Text.Encoding.UTF8.GetBytes(m.Name), m);
            }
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

    /// <summary>
    /// Case matters here, unlike in the matching of constructor parameters; an unknown name gives
    /// null.
    /// </summary>
    public ContentMember? Find(string name) => _byName.GetValueOrDefault(name);

    // a type with few members finds one by comparing the key's bytes with each name: no hashing, no text made
    private const int FewMembers = 16;
    private readonly (byte[] Name, ContentMember Member)[]? _utf8Names;

    /// <summary>As <see cref="Find(string)"/>, for a key as it stands in a file (without escapes); false when this shape cannot tell that way.</summary>
    public bool TryFind(ReadOnlySpan<byte> utf8, out ContentMember? member)
    {
        member = null;
        if (_utf8Names is null)
        {
            return false;
        }

        foreach (var (name, m) in _utf8Names)
        {
            if (utf8.SequenceEqual(name))
            {
                member = m;
                break;
            }
        }

        // True with a null member is a definite answer: the key names no member, so there is no
        // need to try Find as well.
        return true;
    }

    /// <summary>As <see cref="Find(string)"/>, for a name not made into a string.</summary>
    public ContentMember? Find(ReadOnlySpan<char> name) => _byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var m) ? m : null;

    /// <summary>
    /// Lets a caller tell a member left out on purpose from a name the type does not have.
    /// </summary>
    public bool IsIgnored(string name) => _ignored.Contains(name);

    /// <summary>A new instance; <paramref name="ctorValue"/> gives the value of each member the constructor takes (or says it has none).</summary>
    /// <summary>A new instance, its constructor given the values of <paramref name="values"/> that it takes.</summary>
    public object Create((ContentMember Member, object? Value, ContentPath Path)[] values)
    {
        if (_ctor is null || _ctorParameters.Length == 0)
        {
            return Create(NoValues);
        }

        return Create(member =>
        {
            foreach (var v in values)
            {
                if (v.Member == member)
                {
                    // A value that is present but null still counts as given, so the constructor
                    // receives null rather than the parameter's default.
                    return (true, v.Value);
                }
            }

            return (false, null);
        });
    }

    private static readonly Func<ContentMember, (bool Has, object? Value)> NoValues = _ => (false, null);

    /// <summary>Whether the constructor takes any of the members' values.</summary>
    public bool TakesValues => _ctor is not null && _ctorParameters.Length > 0;

    public object Create(Func<ContentMember, (bool Has, object? Value)> ctorValue)
    {
        // The delegate is not called on this path, so values for the remaining members must be set
        // by the caller afterwards.
        if (_ctor is null || _ctorParameters.Length == 0)
        {
            var make = _make ??= ContentSetter.Maker(Type, _ctor);
            if (make is null)
            {
                return _ctor is null ? Activator.CreateInstance(Type)! : _ctor.Invoke([]);
            }

            try
            {
                return make();
            }
            catch (Exception ex)
            {
                // as reflection reports a constructor that throws
                throw new TargetInvocationException(ex);
            }
        }

        var args = new object?[_ctorParameters.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var p = _ctorParameters[i];
            var member = Members.First(m => m.CtorIndex == i);
            var (has, value) = ctorValue(member);
            // A missing value falls back to the parameter's declared default, then to a zeroed
            // struct, then to null. For (float size, int count = 3) with neither given, the
            // arguments are 0 and 3.
            args[i] = has ? value : p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
        }

        // Invoke wraps an exception from the constructor in TargetInvocationException, the same
        // form the emitted maker's path throws.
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

    /// <summary>
    /// Picks the public constructor with the most parameters, provided that each one matches a
    /// member by name, ignoring case, and by exact type. With members X and Y of type float, (float
    /// x, float y) beats (float x), while (double x) is rejected because no conversion is
    /// considered. On a tie the first one reflection lists is kept.
    /// </summary>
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
                // A parameter that names no member leaves t null, which equals no parameter type
                // and so rejects the whole constructor.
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
