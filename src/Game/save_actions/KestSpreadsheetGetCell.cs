/*
 * Copies one spreadsheet cell into a variable when the action is entered.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Gets a given cell of the KestSpreadsheet and loads it into the value field.")]
public sealed class KestSpreadsheetGetCell : KestSpreadsheetAction
{
    [Help("The column of the cell we want to get the value of.")]
    public IntParam col = 0;

    [Help("The row of the cell we want to get the value of.")]
    public IntParam row = 0;

    [Output]
    [Help("The variable we want to load the cell into; the cell is read as that variable's type.")]
    public AnyParam value = AnyParam.None;

    /// <summary>
    /// The target's own type is passed along, so changing the variable's type changes how the same
    /// cell is read. Getting the spreadsheet fails first when the object variable holds none.
    /// </summary>
    public override void Enter() => value.Value = kestSpreadsheet.GetCell(value.ValueType, col.Value, row.Value);

    public override void OnReset()
    {
        col = 0;
        row = 0;
        value = AnyParam.None;
    }
}
