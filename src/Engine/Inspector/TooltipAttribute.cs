namespace Openfield.Engine.Inspector;

/// <summary>A help text the inspector shows for the field when the pointer rests on it.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public class TooltipAttribute(string tooltip) : PropertyAttribute
{
    public readonly string tooltip = tooltip ?? throw new ArgumentNullException(nameof(tooltip));
}
