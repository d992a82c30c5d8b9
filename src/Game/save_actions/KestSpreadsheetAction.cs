using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>A save action on an in-memory spreadsheet held in an object variable.</summary>
public abstract class KestSpreadsheetAction : ActionBase, IHeldObjectAction
{
    [Required]
    [Title("Kest Spreadsheet")]
    [ObjectType(typeof(FsmKestSpreadsheet))]
    [Help("The Kest Spreadsheet we are using, created using the Create Kest Spreadsheet action.")]
    public ObjectParam fsmKestSpreadsheet = ObjectParam.None;

    /// <summary>The spreadsheet inside <see cref="fsmKestSpreadsheet"/>; fails when it holds no <see cref="FsmKestSpreadsheet"/>.</summary>
    public KestSpreadsheet kestSpreadsheet => KestObjects.SpreadsheetOf(fsmKestSpreadsheet);

    ObjectParam IHeldObjectAction.Held
    {
        get => fsmKestSpreadsheet;
        set => fsmKestSpreadsheet = value;
    }

    string IHeldObjectAction.NoneMessage => KestObjects.NoSpreadsheet;
}
