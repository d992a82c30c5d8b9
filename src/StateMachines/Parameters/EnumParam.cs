/*
 * Holds a TEnum value as a constant, through a bound enum variable or as none. Refuses accepts a
 * variable only when its enum type is exactly TEnum, and the casts in ReadBound and WriteBound
 * depend on that check.
 */
namespace Openfield.StateMachines;

/// <summary>A parameter holding a member of the enumeration TEnum; it binds only to enum variables of that type.</summary>
public sealed class EnumParam<TEnum>(TEnum value = default) : ValueParam<TEnum>(value), IEnumParam
    where TEnum : struct, Enum
{
    public static EnumParam<TEnum> None => new() { VariableName = "" };

    public static EnumParam<TEnum> Bound(string variable) => new() { VariableName = variable };

    public static implicit operator EnumParam<TEnum>(TEnum value) => new(value);

    public override VariableType? Kind => VariableType.Enum;

    public override string KindName => $"enum {typeof(TEnum).Name}";

    public Type EnumType => typeof(TEnum);

    public override string? Refuses(Variable variable) => variable is EnumVariable e && e.EnumType == typeof(TEnum)
        ? null
        : $"takes an {KindName} variable, but '{variable.Name}' is {Article(variable.TypeName)} variable";

    public override string? SetConstantText(string text)
    {
        var error = ValueText.TryParse(VariableType.Enum, typeof(TEnum), text, out var parsed);
        if (error is null)
        {
            // Reached only after a successful parse, so bad text leaves the binding and value
            // untouched; clearing the name first makes this a constant before the value goes in.
            VariableName = null;
            Value = (TEnum)parsed!;
        }

        return error;
    }

    /// <summary>
    /// Throws InvalidCastException if the variable is not an EnumVariable.
    /// </summary>
    protected override TEnum ReadBound(Variable variable) => (TEnum)((EnumVariable)variable).Value;

    protected override void WriteBound(Variable variable, TEnum value) => ((EnumVariable)variable).Value = value;

    protected override string ConstantText() => Value.ToString();
}
