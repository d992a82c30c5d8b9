using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Sets a given cell of the KestSpreadsheet to the value provided.")]
public sealed class KestSpreadsheetSetCell : KestSpreadsheetAction
{
    [Help("The column of the cell we want to set the value of.")]
    public IntParam col = 0;

    [Help("The row of the cell we want to set the value of.")]
    public IntParam row = 0;

    [Help("The value we want to save.")]
    public AnyParam value = AnyParam.None;

    // reading the parameter reads its bound variable now, so the cell gets the current value
    public override void Enter() => kestSpreadsheet.SetCell(col.Value, row.Value, value.Value);

    public override void OnReset()
    {
        col = 0;
        row = 0;
        value = AnyParam.None;
    }
}
