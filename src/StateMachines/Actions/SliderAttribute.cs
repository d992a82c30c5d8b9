namespace Openfield.StateMachines;

/// <summary>Shows a number parameter as a slider between two bounds.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SliderAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;
}
