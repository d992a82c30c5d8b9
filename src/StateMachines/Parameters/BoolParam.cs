/*
 * Holds a bool as a constant, a bound variable or none; an empty VariableName is what marks none.
 */
using Openfield.Engine;

namespace Openfield.StateMachines;

public sealed class BoolParam(bool value = false) : ValueParam<bool>(value)
{
    public static BoolParam None => new() { VariableName = "" };

    public static BoolParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator BoolParam(bool value) => new(value);
}
