using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// A named, typed value of a state machine (or a global one). Parameters of actions read and
/// write it; watchers hear of each change through <see cref="Changed"/>.
/// </summary>
public abstract class Variable
{
    protected Variable(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public abstract VariableType Type { get; }

    /// <summary>The C# type of the value: int, float, the enumeration type, object[] for arrays...</summary>
    public abstract Type ValueType { get; }

    /// <summary>The enumeration type of enum variables and enum arrays; null for the rest.</summary>
    public virtual Type? EnumType => null;

    /// <summary>The value as an object. Setting converts numbers and fails with a message naming the variable for values of another type.</summary>
    public abstract object? RawValue { get; set; }

    /// <summary>Goes up by one with every change.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after the value changed (for arrays: when the writer commits its changes).</summary>
    public event Action<Variable>? Changed;

    /// <summary>"int", "enum LerpInterpolationType", "int array".</summary>
    public virtual string TypeName => VariableTypes.Describe(Type, EnumType);

    /// <summary>Makes a variable of the given kind holding its kind's default value.</summary>
    public static Variable Create(string name, VariableType type, Type? enumType = null, VariableType? elementType = null) => type switch
    {
        VariableType.Int => new Variable<int>(name, 0),
        VariableType.Float => new Variable<float>(name, 0f),
        VariableType.Bool => new Variable<bool>(name, false),
        VariableType.String => new Variable<string>(name, ""),
        VariableType.Vector2 => new Variable<System.Numerics.Vector2>(name, default),
        VariableType.Vector3 => new Variable<System.Numerics.Vector3>(name, default),
        VariableType.Color => new Variable<Openfield.Engine.Color>(name, default),
        VariableType.Object => new Variable<object?>(name, null),
        VariableType.Curve => new Variable<Curve>(name, new Curve()),
        VariableType.Enum => new EnumVariable(name, enumType ?? throw new ArgumentException($"Enum variable '{name}' needs an enumeration type", nameof(enumType))),
        VariableType.Array => new ArrayVariable(name, elementType ?? throw new ArgumentException($"Array variable '{name}' needs an element type", nameof(elementType)), enumType),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, $"Unknown variable type for '{name}'"),
    };

    protected void NotifyChanged()
    {
        Version++;
        Changed?.Invoke(this);
    }

    public override string ToString() => $"{Name} ({TypeName}) = {ValueText.Format(Type, RawValue)}";
}

/// <summary>A variable of one of the plain kinds: int, float, bool, string, Vector2, Vector3, Color, object, curve.</summary>
public sealed class Variable<T> : Variable
{
    private static readonly VariableType Kind = KindOf();
    private T _value;

    public Variable(string name, T value)
        : base(name)
    {
        _value = Normalise(value);
    }

    public override VariableType Type => Kind;

    public override Type ValueType => typeof(T);

    public T Value
    {
        get => _value;
        set
        {
            var v = Normalise(value);
            if (EqualityComparer<T>.Default.Equals(_value, v))
            {
                return;
            }

            _value = v;
            NotifyChanged();
        }
    }

    public override object? RawValue
    {
        get => _value;
        set => Value = (T)ValueConvert.Convert(Kind, null, value, Name)!;
    }

    // strings and curves are never null, so that reading them needs no check
    private static T Normalise(T value) => value switch
    {
        null when typeof(T) == typeof(string) => (T)(object)"",
        null when typeof(T) == typeof(Curve) => (T)(object)new Curve(),
        _ => value,
    };

    private static VariableType KindOf()
    {
        var kind = VariableTypes.Of(typeof(T));
        if (kind == VariableType.Enum || (kind == VariableType.Object && typeof(T) != typeof(object)))
        {
            throw new NotSupportedException($"Variable<{typeof(T).Name}> is not a variable kind; use EnumVariable, ArrayVariable or Variable<object>");
        }

        return kind;
    }
}
