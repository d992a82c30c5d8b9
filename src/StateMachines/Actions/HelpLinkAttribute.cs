namespace Openfield.StateMachines;

/// <summary>Address of a page that explains the action.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class HelpLinkAttribute(string url) : Attribute
{
    public string Url { get; } = url;
}
