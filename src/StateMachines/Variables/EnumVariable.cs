/*
 * Stores one enumeration value whose exact type is fixed at construction. Writes through Value
 * must already have that type, while RawValue first converts names and integers with ValueConvert
 * and then uses the same setter, so either way watchers hear only of a real change.
 */
namespace Openfield.StateMachines;

/// <summary>A variable holding a member of one enumeration type (or any number of that type, as enumerations allow).</summary>
public sealed class EnumVariable : Variable
{
    private Enum _value;

    public EnumVariable(string name, Type enumType, Enum? value = null)
        : base(name)
    {
        if (!enumType.IsEnum)
        {
            throw new ArgumentException($"Enum variable '{name}': {enumType.Name} is not an enumeration type", nameof(enumType));
        }

        EnumTypeOf = enumType;
        // Check compares with EnumTypeOf, so that must be set first. With no value given the
        // variable starts at 0, even when the enumeration names no member for 0.
        _value = value is null ? (Enum)Enum.ToObject(enumType, 0) : Check(value);
    }

    private Type EnumTypeOf { get; }

    public override VariableType Type => VariableType.Enum;

    public override Type ValueType => EnumTypeOf;

    public override Type? EnumType => EnumTypeOf;

    public Enum Value
    {
        get => _value;
        set
        {
            var v = Check(value);
            if (v.Equals(_value))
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
        set => Value = (Enum)ValueConvert.Convert(VariableType.Enum, EnumTypeOf, value, Name)!;
    }

    private Enum Check(Enum value) => value.GetType() == EnumTypeOf
        ? value
        : throw new ArgumentException($"Variable '{Name}' holds {EnumTypeOf.Name} values and cannot take {value.GetType().Name}.{value}");
}
