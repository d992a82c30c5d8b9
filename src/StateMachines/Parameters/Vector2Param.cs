/*
 * Holds a Vector2, zero unless given; Bound only records a name, and Value reaches the variable
 * after Bind.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines;

public sealed class Vector2Param(Vector2 value = default) : ValueParam<Vector2>(value)
{
    public static Vector2Param None => new() { VariableName = "" };

    public static Vector2Param Bound(string variable) => new() { VariableName = variable };

    public static implicit operator Vector2Param(Vector2 value) => new(value);
}
