namespace Openfield.Engine.Inspector;

/// <summary>Shows a number field as a slider between two bounds. Values set by code or content are not clamped.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public class RangeAttribute(float min, float max) : PropertyAttribute
{
    public readonly float min = min;

    public readonly float max = max;
}
