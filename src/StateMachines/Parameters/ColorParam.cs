/*
 * Holds a Color as a constant or by variable name; a bare Color converts implicitly into a
 * constant parameter.
 */
using Openfield.Engine;

namespace Openfield.StateMachines;

public sealed class ColorParam(Color value = default) : ValueParam<Color>(value)
{
    public static ColorParam None => new() { VariableName = "" };

    public static ColorParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator ColorParam(Color value) => new(value);
}
