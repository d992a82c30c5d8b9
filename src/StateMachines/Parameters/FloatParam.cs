/*
 * Holds a float constant, 0 unless given, or a variable's name; None and Bound differ only in that
 * name.
 */
using Openfield.Engine;

namespace Openfield.StateMachines;

public sealed class FloatParam(float value = 0f) : ValueParam<float>(value)
{
    public static FloatParam None => new() { VariableName = "" };

    public static FloatParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator FloatParam(float value) => new(value);
}
