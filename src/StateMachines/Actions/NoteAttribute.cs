namespace Openfield.StateMachines;

/// <summary>A description box shown with a parameter.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoteAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
