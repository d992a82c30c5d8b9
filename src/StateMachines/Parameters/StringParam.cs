/*
 * Holds text that starts empty rather than null; once bound, Value reads and writes a
 * Variable<string> instead.
 */
using Openfield.Engine;

namespace Openfield.StateMachines;

public sealed class StringParam(string value = "") : ValueParam<string>(value)
{
    public static StringParam None => new() { VariableName = "" };

    public static StringParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator StringParam(string value) => new(value);
}
