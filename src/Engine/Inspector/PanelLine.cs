namespace Openfield.Engine.Inspector;

/// <summary>What one line of the inspector's right-hand panel shows, and what a click on it does.</summary>
public readonly record struct PanelLine(PanelLineKind Kind, string Label, string Value, FieldRow? Row = null, InspectorSection? Section = null, Color? Tint = null)
{
    public override string ToString() => Value.Length == 0 ? Label : $"{Label}: {Value}";
}

public enum PanelLineKind
{
    Title,
    Heading,
    Tabs,
    Field,
    Text,
    Save,
    Message,
}
