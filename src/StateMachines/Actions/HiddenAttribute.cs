namespace Openfield.StateMachines;

/// <summary>A public field that is the action's working state, not a parameter: not shown, not set from files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HiddenAttribute : Attribute
{
}
