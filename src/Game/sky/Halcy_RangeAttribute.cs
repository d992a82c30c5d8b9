using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The span the inspector lets a designer enter in the field, as a plain number (no slider); not enforced at run time.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class Halcy_RangeAttribute : PropertyAttribute
{
    public readonly float min;
    public readonly float max;

    public Halcy_RangeAttribute(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}
