namespace Openfield.StateMachines;

/// <summary>
/// An array parameter of one element type. Bound, it reads and writes the array variable;
/// as a constant or none it keeps an array of its own. After filling it, call
/// <see cref="Commit"/> so the variable's watchers hear of the change.
/// </summary>
public sealed class ArrayParam : Param
{
    private ArrayVariable _own;

    public ArrayParam()
        : this(VariableType.Object)
    {
    }

    public ArrayParam(VariableType elementType, Type? enumType = null)
    {
        ElementType = elementType;
        ElementEnumType = enumType;
        _own = new ArrayVariable("(constant)", elementType, enumType);
    }

    public VariableType ElementType { get; }

    public Type? ElementEnumType { get; }

    public static ArrayParam None(VariableType elementType, Type? enumType = null) => new(elementType, enumType) { VariableName = "" };

    public static ArrayParam Bound(string variable, VariableType elementType, Type? enumType = null) => new(elementType, enumType) { VariableName = variable };

    public static ArrayParam Of<T>(VariableType elementType, params T[] values)
    {
        var p = new ArrayParam(elementType);
        p._own.SetValues(values);
        return p;
    }

    public override VariableType? Kind => VariableType.Array;

    public override string KindName => VariableTypes.Describe(VariableType.Array, ElementEnumType, ElementType);

    /// <summary>The array the parameter works on: the bound variable, or its own.</summary>
    public ArrayVariable Array => Variable as ArrayVariable ?? _own;

    public int Length => Array.Length;

    public object? Get(int index) => Array.Get(index);

    public T Get<T>(int index) => Array.Get<T>(index);

    public void Set(int index, object? value) => Array.Set(index, value);

    public void Resize(int length) => Array.Resize(length);

    /// <summary>Reading gives a copy; setting replaces the elements (call <see cref="Commit"/> afterwards).</summary>
    public object?[] Values
    {
        get => Array.ToArray();
        set => Array.SetValues(value);
    }

    public void Commit() => Array.Commit();

    /// <summary>Makes it none and empties the array it keeps to itself.</summary>
    public void MakeNone() => VariableName = "";

    protected override void ClearOwnValue() => _own = new ArrayVariable("(constant)", ElementType, ElementEnumType);

    public override string? Refuses(Variable variable)
    {
        if (variable is ArrayVariable a && a.ElementType == ElementType && (ElementType != VariableType.Enum || a.ElementEnumType == ElementEnumType || ElementEnumType is null))
        {
            return null;
        }

        // an object array parameter takes arrays of anything
        if (variable is ArrayVariable && ElementType == VariableType.Object)
        {
            return null;
        }

        return $"takes {Article(KindName)} variable, but '{variable.Name}' is {Article(variable.TypeName)} variable";
    }

    public override string? SetConstantText(string text) => SetConstantTexts([text]);

    /// <summary>Sets the constant from the text forms of its elements; nothing changes when one is bad.</summary>
    public string? SetConstantTexts(IReadOnlyList<string> texts)
    {
        var values = new object?[texts.Count];
        for (var i = 0; i < texts.Count; i++)
        {
            var error = ValueText.TryParse(ElementType, ElementEnumType, texts[i], out values[i]);
            if (error is not null)
            {
                return $"element {i}: {error}";
            }
        }

        VariableName = null;
        _own = new ArrayVariable("(constant)", ElementType, ElementEnumType);
        _own.SetValues(values);
        return null;
    }

    protected override string ConstantText() => ValueText.Format(VariableType.Array, _own.ToArray());
}
