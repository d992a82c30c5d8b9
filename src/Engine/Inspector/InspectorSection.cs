namespace Openfield.Engine.Inspector;

/// <summary>
/// A block of the inspector: the transform, one component, or something a section source adds
/// (a state machine). Its rows in order, its tabs and which one shows, and lines of text below
/// the rows (a machine's recent steps and its log).
/// </summary>
public sealed class InspectorSection(string title, object? target)
{
    public string Title { get; } = title;

    /// <summary>The component (or other thing) the section shows.</summary>
    public object? Target { get; } = target;

    public List<FieldRow> Rows { get; } = [];

    /// <summary>Text lines after the rows, each with a heading line of its own when it starts with "# ".</summary>
    public List<string> Lines { get; } = [];

    /// <summary>Lines worked out again each time they are shown (what a running machine did lately).</summary>
    public Func<IEnumerable<string>>? LiveLines { get; set; }

    /// <summary>The fixed lines, then the live ones as they are now.</summary>
    public IEnumerable<string> CurrentLines() => LiveLines is { } live ? Lines.Concat(live()) : Lines;

    public IReadOnlyList<string> Tabs => [.. Rows.Select(r => r.Tab).OfType<string>().Distinct()];

    /// <summary>The tab whose fields show; the first tab when none was chosen.</summary>
    public string? ActiveTab
    {
        get => field ?? Tabs.FirstOrDefault();
        set => field = value;
    }

    /// <summary>Closed sections show their title only.</summary>
    public bool Expanded { get; set; } = true;

    /// <summary>Rows shown now: those of the active tab (or of no tab) whose section is not folded.</summary>
    public IEnumerable<FieldRow> VisibleRows()
    {
        var tab = ActiveTab;
        return Rows.Where(r => (r.Tab is null || r.Tab == tab) && !r.Folded);
    }

    public FieldRow? Row(string label) => Rows.FirstOrDefault(r => r.Label == label);

    public override string ToString() => Title;
}
