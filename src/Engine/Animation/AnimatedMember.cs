/*
 * Turns a type and a member name into an object that reads and writes that member as a run of
 * floats. Find looks the pair up in a shared, locked cache and calls Make on a miss. Make checks
 * that the member can be both read and written, then picks the kind and two float conversions by
 * the member's type. Typed joins those conversions to a getter and setter compiled from expression
 * trees, while ActiveMember handles a SceneObject's active flag by direct calls. Read and Write
 * need a span of at least Channels floats.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Openfield.Engine;

/// <summary>What a clip can animate; blending and sampling follow the kind.</summary>
internal enum AnimatedKind
{
    Float,
    Int,
    Bool,
    Vector2,
    Vector3,
    Quaternion,
    Color,
    /// <summary>
    /// The one kind not picked from a member's type: Make gives it for the name "active" on
    /// SceneObject.
    /// </summary>
    Active,
}

/// <summary>
/// A field or property that clips write, read and written as floats. Made once per (type,
/// member) through compiled accessors, so a frame's writes cost a delegate call, not reflection.
/// </summary>
internal abstract class AnimatedMember
{
    /// <summary>
    /// Failures are kept too, as a null member with its problem text, so a wrong name costs one
    /// reflection lookup and later calls get the same message. Touch it only under its own lock.
    /// </summary>
    private static readonly Dictionary<(Type, string), (AnimatedMember? Member, string Problem)> Cache = [];

    protected AnimatedMember(Type owner, string name, AnimatedKind kind)
    {
        Owner = owner;
        Name = name;
        Kind = kind;
    }

    public Type Owner { get; }

    public string Name { get; }

    public AnimatedKind Kind { get; }

    /// <summary>Floats one value takes in a pose: 4 for rotations and colours.</summary>
    public int Channels => ChannelsOf(Kind);

    /// <summary>Values that do not blend: they switch over half-way through a blend.</summary>
    public bool IsDiscrete => Kind is AnimatedKind.Int or AnimatedKind.Bool or AnimatedKind.Active;

    /// <summary>
    /// The default arm covers Float, Int, Bool and Active. A new kind that needs more than one
    /// float must get its own arm, or its conversions would index past a span sized from this.
    /// </summary>
    public static int ChannelsOf(AnimatedKind kind) => kind switch
    {
        AnimatedKind.Vector2 => 2,
        AnimatedKind.Vector3 => 3,
        AnimatedKind.Quaternion or AnimatedKind.Color => 4,
        _ => 1,
    };

    /// <summary>
    /// The target must be an instance of Owner, because the accessors cast it and throw on another
    /// type.
    /// </summary>
    public abstract void Read(object target, Span<float> into);

    /// <summary>Writes only when the value differs, so an animator holding a pose does not dirty what it animates every frame.</summary>
    public abstract void Write(object target, ReadOnlySpan<float> values);

    /// <summary>The member <paramref name="member"/> of <paramref name="owner"/>; null with the problem when it cannot be animated.</summary>
    public static AnimatedMember? Find(Type owner, string member, out string problem)
    {
        // The lock is held while Make runs, so two threads asking for the same pair cannot both
        // compile accessors.
        lock (Cache)
        {
            if (!Cache.TryGetValue((owner, member), out var found))
            {
                var made = Make(owner, member, out var why);
                found = (made, why);
                Cache[(owner, member)] = found;
            }

            problem = found.Problem;
            return found.Member;
        }
    }

    private static AnimatedMember? Make(Type owner, string member, out string problem)
    {
        problem = "";
        // Tested before any reflection, so no other SceneObject member can be animated, even a
        // public writable one.
        if (owner == typeof(SceneObject))
        {
            if (member == "active")
            {
                return new ActiveMember();
            }

            problem = $"SceneObject has no animatable member {member}; only active";
            return null;
        }

        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = owner.GetField(member, flags);
        // A public field wins; a property is looked up only when there is no such field.
        var property = field is null ? owner.GetProperty(member, flags) : null;
        if (field is null && property is null)
        {
            problem = $"{owner.Name} has no field or property {member}";
            return null;
        }

        var type = field?.FieldType ?? property!.PropertyType;
        // GetSetMethod and GetGetMethod return public accessors only, so a property with a private
        // setter is refused. A getter is required as well, because Write compares with the current
        // value first. Indexers are refused because the compiled access passes no arguments.
        if (field is { IsInitOnly: true } || field is { IsLiteral: true } || (property is not null && (property.GetSetMethod() is null || property.GetGetMethod() is null || property.GetIndexParameters().Length > 0)))
        {
            problem = $"{owner.Name}.{member} cannot be written";
            return null;
        }

        var memberInfo = (MemberInfo?)field ?? property!;
        if (type == typeof(float))
        {
            return new Typed<float>(owner, member, AnimatedKind.Float, memberInfo, (v, s) => s[0] = v, s => s[0]);
        }

        if (type == typeof(int))
        {
            // Rounds to the nearest whole number and ties to the even one: 2.5 gives 2 and 3.5
            // gives 4.
            return new Typed<int>(owner, member, AnimatedKind.Int, memberInfo, (v, s) => s[0] = v, s => (int)MathF.Round(s[0], MidpointRounding.ToEven));
        }

        if (type == typeof(bool))
        {
            return new Typed<bool>(owner, member, AnimatedKind.Bool, memberInfo, (v, s) => s[0] = v ? 1f : 0f, s => s[0] >= 0.5f);
        }

        if (type == typeof(Vector2))
        {
            return new Typed<Vector2>(owner, member, AnimatedKind.Vector2, memberInfo, (v, s) => v.CopyTo(s), s => new Vector2(s[0], s[1]));
        }

        if (type == typeof(Vector3))
        {
            return new Typed<Vector3>(owner, member, AnimatedKind.Vector3, memberInfo, (v, s) => v.CopyTo(s), s => new Vector3(s[0], s[1], s[2]));
        }

        if (type == typeof(Quaternion))
        {
            // Both lambdas must keep the same X, Y, Z, W order. The floats are used as they come,
            // with no normalising here.
            return new Typed<Quaternion>(owner, member, AnimatedKind.Quaternion, memberInfo, (v, s) =>
            {
                s[0] = v.X;
                s[1] = v.Y;
                s[2] = v.Z;
                s[3] = v.W;
            }, s => new Quaternion(s[0], s[1], s[2], s[3]));
        }

        if (type == typeof(Color))
        {
            return new Typed<Color>(owner, member, AnimatedKind.Color, memberInfo, (v, s) =>
            {
                s[0] = v.r;
                s[1] = v.g;
                s[2] = v.b;
                s[3] = v.a;
            }, s => new Color(s[0], s[1], s[2], s[3]));
        }

        problem = $"{owner.Name}.{member} is a {ContentText.TypeName(type)}; clips animate float, int, bool, Vector2, Vector3, Quaternion and Color";
        return null;
    }

    /// <summary>
    /// A span is a ref struct, which a generic type argument accepts only where that is declared,
    /// so the conversions have delegate types of their own.
    /// </summary>
    private delegate void ToFloats<T>(T value, Span<float> into);

    private delegate T FromFloats<T>(ReadOnlySpan<float> values);

    private sealed class Typed<T> : AnimatedMember
        where T : IEquatable<T>
    {
        private readonly Func<object, T> _get;
        private readonly Action<object, T> _set;
        private readonly ToFloats<T> _toFloats;
        private readonly FromFloats<T> _fromFloats;

        public Typed(Type owner, string name, AnimatedKind kind, MemberInfo member, ToFloats<T> toFloats, FromFloats<T> fromFloats)
            : base(owner, name, kind)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(T), "value");
            // The parameter is typed object so that one delegate shape serves every owner; the
            // cast to the owner type sits inside the compiled code.
            var access = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
            _get = Expression.Lambda<Func<object, T>>(access, target).Compile();
            _set = Expression.Lambda<Action<object, T>>(Expression.Assign(access, value), target, value).Compile();
            _toFloats = toFloats;
            _fromFloats = fromFloats;
        }

        public override void Read(object target, Span<float> into) => _toFloats(_get(target), into);

        public override void Write(object target, ReadOnlySpan<float> values)
        {
            // Compared after conversion, not as floats: an int member at 3 with 3.2 in the pose
            // converts to 3, so the setter is not called.
            var value = _fromFloats(values);
            if (!_get(target).Equals(value))
            {
                _set(target, value);
            }
        }
    }

    private sealed class ActiveMember() : AnimatedMember(typeof(SceneObject), "active", AnimatedKind.Active)
    {
        public override void Read(object target, Span<float> into) => into[0] = ((SceneObject)target).activeSelf ? 1f : 0f;

        /// <summary>
        /// The same 0.5 threshold as for bools: 0.5 switches the object on, 0.49 switches it off.
        /// </summary>
        public override void Write(object target, ReadOnlySpan<float> values) => ((SceneObject)target).SetActive(values[0] >= 0.5f);
    }
}
