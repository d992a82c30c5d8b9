/*
 * Converts loosely typed values to the exact type a variable stores. TryConvert picks the rule by
 * variable type and reports failure as false with a null result, handing enumerations to TryEnum;
 * Convert wraps it and throws an ArgumentException instead. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// Brings a raw value to the type a variable holds. Numbers widen and narrow between the
/// numeric kinds (snapshots read back from files give longs and doubles); anything else must
/// already be of the right type.
/// </summary>
public static class ValueConvert
{
    public static bool TryConvert(VariableType type, Type? enumType, object? raw, out object? value)
    {
        value = null;
        switch (type)
        {
            case VariableType.Int:
                if (raw is int i)
                {
                    value = i;
                    return true;
                }

                if (IsNumber(raw))
                {
                    try
                    {
                        // Fractions round to the nearest integer, halves to the even one: 2.5
                        // gives 2 and 3.5 gives 4. A number outside the int range, such as
                        // 3000000000, throws and is reported as not convertible.
                        value = System.Convert.ToInt32(raw, CultureInfo.InvariantCulture);
                        return true;
                    }
                    catch (OverflowException)
                    {
                        return false;
                    }
                }

                // A boxed enumeration value does not match `is int`, so IsNumber misses it and it
                // needs its own step.
                if (raw is Enum e)
                {
                    value = System.Convert.ToInt32(e, CultureInfo.InvariantCulture);
                    return true;
                }

                return false;
            case VariableType.Float:
                if (IsNumber(raw))
                {
                    // A double too large for a float becomes infinity rather than failing, so no
                    // overflow is caught here.
                    value = System.Convert.ToSingle(raw, CultureInfo.InvariantCulture);
                    return true;
                }

                return false;
            case VariableType.Bool:
                if (raw is bool b)
                {
                    value = b;
                    return true;
                }

                return false;
            case VariableType.String:
                if (raw is null or string)
                {
                    // Null becomes empty text, so a string variable never receives null from here.
                    value = raw ?? "";
                    return true;
                }

                return false;
            case VariableType.Vector2:
                if (raw is Vector2 or Vector3)
                {
                    // Z is dropped, so (1, 2, 3) becomes (1, 2); the Vector3 case below fills Z
                    // with 0 going the other way.
                    value = raw is Vector3 v3 ? new Vector2(v3.X, v3.Y) : raw;
                    return true;
                }

                return false;
            case VariableType.Vector3:
                if (raw is Vector2 or Vector3)
                {
                    value = raw is Vector2 v2 ? new Vector3(v2, 0f) : raw;
                    return true;
                }

                return false;
            case VariableType.Color:
                if (raw is Color)
                {
                    value = raw;
                    return true;
                }

                return false;
            case VariableType.Curve:
                if (raw is null or Curve)
                {
                    value = raw ?? new Curve();
                    return true;
                }

                return false;
            case VariableType.Enum:
                return TryEnum(enumType, raw, out value);
            case VariableType.Object:
                value = raw;
                return true;
            // Array ends up here and is refused, since ArrayVariable converts its elements one at
            // a time by their own type.
            default:
                return false;
        }
    }

    /// <summary>As <see cref="TryConvert"/>; a value that does not fit fails with a message naming the variable.</summary>
    public static object? Convert(VariableType type, Type? enumType, object? raw, string variableName)
    {
        if (TryConvert(type, enumType, raw, out var value))
        {
            return value;
        }

        var shown = raw is null ? "null" : $"a {raw.GetType().Name} ({raw})";
        throw new ArgumentException($"Variable '{variableName}' holds {VariableTypes.Describe(type, enumType)} values and cannot take {shown}");
    }

    private static bool TryEnum(Type? enumType, object? raw, out object? value)
    {
        value = null;
        if (enumType is null)
        {
            return false;
        }

        if (raw is not null && raw.GetType() == enumType)
        {
            value = raw;
            return true;
        }

        // TryParse also accepts digits as text, so IsDefined is needed to refuse, say, "7" when no
        // member has that value. Names must match in case.
        if (raw is string name && Enum.TryParse(enumType, name, ignoreCase: false, out var parsed) && Enum.IsDefined(enumType, parsed!))
        {
            value = parsed;
            return true;
        }

        // Integers skip the IsDefined test, so a number without a member name is kept, as combined
        // flags need. Fractional types are refused even for whole values such as 1.0.
        if (IsNumber(raw) && raw is not float and not double and not decimal)
        {
            value = Enum.ToObject(enumType, System.Convert.ToInt64(raw, CultureInfo.InvariantCulture));
            return true;
        }

        return false;
    }

    /// <summary>
    /// Null, bool, char and boxed enumeration values all give false, so true never turns into 1.
    /// </summary>
    private static bool IsNumber(object? raw) => raw is int or long or short or byte or sbyte or ushort or uint or ulong or float or double or decimal;
}
