/*
 * Holds an int constant or a variable's name; assigning a plain int creates a new parameter,
 * replacing any binding.
 */
using Openfield.Engine;

namespace Openfield.StateMachines;

public sealed class IntParam(int value = 0) : ValueParam<int>(value)
{
    public static IntParam None => new() { VariableName = "" };

    public static IntParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator IntParam(int value) => new(value);
}
