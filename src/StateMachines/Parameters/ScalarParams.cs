/*
 * Gives each plain value type a sealed parameter built on ValueParam<T>, which does the reading,
 * writing and text parsing, so the classes here add only ways to create one. A parameter from
 * Bound holds just a name: Value reads the parameter's own value until Bind attaches the variable,
 * and goes to that variable from then on.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines;

// The plain parameter kinds. Each converts from its value (so `speed = 1f` sets a constant),
// and has None (variable mode, no variable) and Bound(name) to build one in code.

public sealed class IntParam(int value = 0) : ValueParam<int>(value)
{
    /// <summary>
    /// Setting the name to empty text runs ClearOwnValue, which resets the kept value. Each read
    /// builds a new instance, so a value written into one none does not show through another.
    /// </summary>
    public static IntParam None => new() { VariableName = "" };

    public static IntParam Bound(string variable) => new() { VariableName = variable };

    /// <summary>
    /// Assigning a plain value where a parameter is expected builds a new constant parameter and
    /// drops the old one with its binding; setting Value on a bound parameter writes to the
    /// variable instead.
    /// </summary>
    public static implicit operator IntParam(int value) => new(value);
}

public sealed class FloatParam(float value = 0f) : ValueParam<float>(value)
{
    public static FloatParam None => new() { VariableName = "" };

    public static FloatParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator FloatParam(float value) => new(value);
}

public sealed class BoolParam(bool value = false) : ValueParam<bool>(value)
{
    public static BoolParam None => new() { VariableName = "" };

    public static BoolParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator BoolParam(bool value) => new(value);
}

public sealed class StringParam(string value = "") : ValueParam<string>(value)
{
    public static StringParam None => new() { VariableName = "" };

    public static StringParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator StringParam(string value) => new(value);
}

public sealed class Vector2Param(Vector2 value = default) : ValueParam<Vector2>(value)
{
    public static Vector2Param None => new() { VariableName = "" };

    public static Vector2Param Bound(string variable) => new() { VariableName = variable };

    public static implicit operator Vector2Param(Vector2 value) => new(value);
}

public sealed class Vector3Param(Vector3 value = default) : ValueParam<Vector3>(value)
{
    public static Vector3Param None => new() { VariableName = "" };

    public static Vector3Param Bound(string variable) => new() { VariableName = variable };

    public static implicit operator Vector3Param(Vector3 value) => new(value);
}

public sealed class ColorParam(Color value = default) : ValueParam<Color>(value)
{
    public static ColorParam None => new() { VariableName = "" };

    public static ColorParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator ColorParam(Color value) => new(value);
}

/// <summary>A curve parameter; a constant starts as an empty curve (0 everywhere).</summary>
public sealed class CurveParam : ValueParam<Curve>
{
    /// <summary>
    /// A default argument must be a compile-time constant, which new Curve() is not, so this
    /// constructor creates a curve for each parameter.
    /// </summary>
    public CurveParam()
        : base(new Curve())
    {
    }

    public CurveParam(Curve value)
        : base(value)
    {
    }

    public static CurveParam None => new() { VariableName = "" };

    public static CurveParam Bound(string variable) => new() { VariableName = variable };

    public static implicit operator CurveParam(Curve value) => new(value);
}
