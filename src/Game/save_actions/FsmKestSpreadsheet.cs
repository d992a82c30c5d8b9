using Openfield.Kest;

namespace Openfield.Game.SaveActions;

/// <summary>Carries an in-memory spreadsheet between spreadsheet actions in an object variable.</summary>
public sealed class FsmKestSpreadsheet
{
    public KestSpreadsheet spreadsheet;

    public FsmKestSpreadsheet()
        : this(new KestSpreadsheet())
    {
    }

    public FsmKestSpreadsheet(KestSpreadsheet spreadsheet)
    {
        this.spreadsheet = spreadsheet ?? throw new ArgumentNullException(nameof(spreadsheet));
    }

    public override string ToString() => $"Kest Spreadsheet ({spreadsheet.RowCount} rows)";
}
