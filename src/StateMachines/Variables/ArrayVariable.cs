namespace Openfield.StateMachines;

/// <summary>
/// A variable holding a list of values of one element type. Writers change elements one by
/// one and then <see cref="Commit"/>: watchers hear of one change per fill, not one per element.
/// </summary>
public sealed class ArrayVariable : Variable
{
    private readonly List<object?> _values = [];

    public ArrayVariable(string name, VariableType elementType, Type? enumType = null)
        : base(name)
    {
        if (elementType == VariableType.Array)
        {
            throw new ArgumentException($"Array variable '{name}' cannot hold arrays", nameof(elementType));
        }

        if (elementType == VariableType.Enum && enumType is not { IsEnum: true })
        {
            throw new ArgumentException($"Array variable '{name}' of enums needs an enumeration type", nameof(enumType));
        }

        ElementType = elementType;
        ElementEnumType = elementType == VariableType.Enum ? enumType : null;
    }

    public VariableType ElementType { get; }

    public Type? ElementEnumType { get; }

    public override VariableType Type => VariableType.Array;

    public override Type ValueType => typeof(object[]);

    public override Type? EnumType => ElementEnumType;

    public override string TypeName => VariableTypes.Describe(VariableType.Array, ElementEnumType, ElementType);

    /// <summary>The element kind as a C# type (int, string, the enumeration...).</summary>
    public Type ElementValueType => VariableTypes.ClrType(ElementType, ElementEnumType);

    public int Length => _values.Count;

    public object? Get(int index) => _values[CheckIndex(index)];

    public T Get<T>(int index) => (T)_values[CheckIndex(index)]!;

    public void Set(int index, object? value) => _values[CheckIndex(index)] = ConvertElement(value);

    /// <summary>Grows with default elements or cuts off the tail.</summary>
    public void Resize(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length < _values.Count)
        {
            _values.RemoveRange(length, _values.Count - length);
        }

        while (_values.Count < length)
        {
            _values.Add(VariableTypes.DefaultValue(ElementType, ElementEnumType));
        }
    }

    /// <summary>Replaces all elements; each one is converted to the element type first, so a bad one changes nothing.</summary>
    public void SetValues(System.Collections.IEnumerable values)
    {
        var converted = new List<object?>();
        foreach (var v in values)
        {
            converted.Add(ConvertElement(v));
        }

        _values.Clear();
        _values.AddRange(converted);
    }

    public object?[] ToArray() => [.. _values];

    /// <summary>Publishes the changes made since the last commit to the variable's watchers.</summary>
    public void Commit() => NotifyChanged();

    /// <summary>Reading gives a copy of the elements; setting replaces them and commits.</summary>
    public override object? RawValue
    {
        get => ToArray();
        set
        {
            SetValues(value is System.Collections.IEnumerable list and not string
                ? list
                : throw new ArgumentException($"Variable '{Name}' is an array and takes a list of values"));
            Commit();
        }
    }

    private object? ConvertElement(object? value) => ValueConvert.Convert(ElementType, ElementEnumType, value, $"{Name}[]");

    private int CheckIndex(int index) => index >= 0 && index < _values.Count
        ? index
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"Array variable '{Name}' has {_values.Count} elements");
}
