/*
 * Holds a Vector3, zero unless given; converting from a plain vector builds a new constant
 * parameter that has no binding.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines;

public sealed class Vector3Param(Vector3 value = default) : ValueParam<Vector3>(value)
{
    public static Vector3Param None => new() { VariableName = "" };

    public static Vector3Param Bound(string variable) => new() { VariableName = variable };

    public static implicit operator Vector3Param(Vector3 value) => new(value);
}
