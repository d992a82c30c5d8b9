namespace Openfield.StateMachines;

/// <summary>The parameter must be set for the action to do its work.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
}
