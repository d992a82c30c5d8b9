using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>A curve parameter; a constant starts as an empty curve (0 everywhere).</summary>
public sealed class CurveParam : ValueParam<Curve>
{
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
