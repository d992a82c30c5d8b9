namespace Openfield.StateMachines;

/// <summary>A parameter whose value has one C# type (int, float, a vector...).</summary>
public abstract class ValueParam<T> : Param
{
    private T _value;

    protected ValueParam(T value)
    {
        _value = value;
    }

    /// <summary>The bound variable's value, or the parameter's own (the constant, or what none keeps to itself).</summary>
    public T Value
    {
        get => Variable is { } v ? ReadBound(v) : _value;
        set
        {
            if (Variable is { } v)
            {
                WriteBound(v, value);
            }
            else
            {
                _value = value;
            }
        }
    }

    public override VariableType? Kind => VariableTypes.Of(typeof(T));

    public override string KindName => VariableTypes.Name(VariableTypes.Of(typeof(T)));

    /// <summary>Makes the parameter none and clears the value it keeps to itself.</summary>
    public void MakeNone(T defaultValue)
    {
        VariableName = "";
        _value = defaultValue;
    }

    protected override void ClearOwnValue() => _value = VariableTypes.DefaultValue(Kind ?? VariableType.Object) is T d ? d : default!;

    public override string? SetConstantText(string text)
    {
        var error = ValueText.TryParse(Kind ?? VariableType.Object, null, text, out var parsed);
        if (error is null)
        {
            VariableName = null;
            _value = (T)parsed!;
        }

        return error;
    }

    protected virtual T ReadBound(Variable variable) => ((Variable<T>)variable).Value;

    protected virtual void WriteBound(Variable variable, T value) => ((Variable<T>)variable).Value = value;

    protected override string ConstantText() => ValueText.Format(Kind ?? VariableType.Object, _value);
}
