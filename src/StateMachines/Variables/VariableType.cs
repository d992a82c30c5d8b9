using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>The kinds of value a state-machine variable can hold.</summary>
public enum VariableType
{
    Int,
    Float,
    Bool,
    String,
    Vector2,
    Vector3,
    Color,

    /// <summary>Any reference: a scene object, a component, a plain data object.</summary>
    Object,
    Curve,

    /// <summary>A member of one given enumeration type.</summary>
    Enum,

    /// <summary>A list of values of one element type (which is never an array).</summary>
    Array,
}
