namespace Openfield.StateMachines;

/// <summary>Help text of an action or of a parameter.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field, Inherited = false)]
public sealed class HelpAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
