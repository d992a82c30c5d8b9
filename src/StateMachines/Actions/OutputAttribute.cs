namespace Openfield.StateMachines;

/// <summary>The action writes into this parameter; bind it to a variable to keep the result.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OutputAttribute : Attribute
{
}
