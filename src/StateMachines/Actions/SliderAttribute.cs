using Openfield.Engine.Inspector;

namespace Openfield.StateMachines;

/// <summary>Shows a number parameter as a slider between two bounds; the inspector reads it as the field's range.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SliderAttribute(float min, float max) : RangeAttribute(min, max)
{
    public float Min => this.min;

    public float Max => this.max;
}
