namespace Openfield.StateMachines;

/// <summary>
/// A parameter that takes a variable of any kind; its value has the type of the variable
/// bound to it. As a constant it holds a value of a kind chosen with <see cref="SetConstant"/>
/// (a string constant unless told otherwise).
/// </summary>
public sealed class AnyParam : Param
{
    private Variable _own = new Variable<string>("(constant)", "");

    public static AnyParam None => new() { VariableName = "" };

    public static AnyParam Bound(string variable) => new() { VariableName = variable };

    public override VariableType? Kind => null;

    public override string KindName => "any";

    /// <summary>The kind of the bound variable (or of the constant).</summary>
    public VariableType Type => (Variable ?? _own).Type;

    /// <summary>The C# type of the bound variable's value: what a reader should convert into.</summary>
    public Type ValueType => (Variable ?? _own).ValueType;

    /// <summary>
    /// Reads the bound variable's current value; writing converts to its kind and fails naming it
    /// if the value does not fit. None keeps whatever is written, of any kind.
    /// </summary>
    public object? Value
    {
        get => (Variable ?? _own).RawValue;
        set
        {
            if (Variable is { } bound)
            {
                bound.RawValue = value;
                return;
            }

            if (IsNone && !ValueConvert.TryConvert(_own.Type, _own.EnumType, value, out _))
            {
                _own = OwnFor(value);
            }

            _own.RawValue = value;
        }
    }

    public void SetConstant(VariableType type, object? value, Type? enumType = null, VariableType? elementType = null)
    {
        var v = global::Openfield.StateMachines.Variable.Create("(constant)", type, enumType, elementType);
        v.RawValue = value;
        VariableName = null;
        _own = v;
    }

    public void MakeNone() => VariableName = "";

    private static Variable OwnFor(object? value)
    {
        var type = value?.GetType();
        return type switch
        {
            null => new Variable<object?>("(constant)", null),
            { IsEnum: true } => new EnumVariable("(constant)", type),
            _ when VariableTypes.Of(type) is var kind && kind != VariableType.Object => global::Openfield.StateMachines.Variable.Create("(constant)", kind),
            _ => new Variable<object?>("(constant)", null),
        };
    }

    protected override void ClearOwnValue() => _own = new Variable<string>("(constant)", "");

    public override string? Refuses(Variable variable) => null;

    public override string? SetConstantText(string text) => SetConstantText(VariableType.String, null, text);

    public string? SetConstantText(VariableType type, Type? enumType, string text)
    {
        var error = ValueText.TryParse(type, enumType, text, out var parsed);
        if (error is null)
        {
            SetConstant(type, parsed, enumType);
        }

        return error;
    }

    protected override string ConstantText() => $"{_own.TypeName} {ValueText.Format(_own.Type, _own.RawValue)}";
}
