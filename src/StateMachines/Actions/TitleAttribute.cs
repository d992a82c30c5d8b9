namespace Openfield.StateMachines;

/// <summary>The name shown for an action or a parameter in place of its code name.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = false)]
public sealed class TitleAttribute(string title) : Attribute
{
    public string Title { get; } = title;
}
