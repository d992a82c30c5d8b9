namespace Openfield.Engine.Inspector;

/// <summary>
/// What a game's own inspector attributes add to a field: a unit after the value, the number as
/// it is shown (a percentage), the tab it sits in and the bool field that folds its section.
/// </summary>
public sealed class FieldDecoration
{
    /// <summary>Text after the shown value ("%", " m").</summary>
    public string? Suffix { get; set; }

    /// <summary>Turns the stored number into the one shown beside the suffix; null shows it as it is.</summary>
    public Func<double, double>? Shown { get; set; }

    /// <summary>Whether the number can be typed in (a slider that only drags when false).</summary>
    public bool Editable { get; set; } = true;

    /// <summary>Opens a tab of this name; the fields after it belong to it until the next tab.</summary>
    public string? Tab { get; set; }

    public Color TabColor { get; set; } = new(0.5f, 0.5f, 1f);

    /// <summary>Name of a bool field of the same object: while it is false, the section this field opens is folded.</summary>
    public string? FoldField { get; set; }
}
