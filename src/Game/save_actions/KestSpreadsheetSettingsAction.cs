using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>A spreadsheet action that also takes storage settings.</summary>
public abstract class KestSpreadsheetSettingsAction : SettingsAction
{
    [Required]
    [Title("Kest Spreadsheet")]
    [ObjectType(typeof(FsmKestSpreadsheet))]
    [Help("The KestSpreadsheet variable we're using.")]
    public ObjectParam fsmKestSpreadsheet = ObjectParam.None;

    /// <summary>The spreadsheet inside <see cref="fsmKestSpreadsheet"/>; fails when it holds no <see cref="FsmKestSpreadsheet"/>.</summary>
    public KestSpreadsheet kestSpreadsheet => KestObjects.SpreadsheetOf(fsmKestSpreadsheet);

    /// <summary>A Kest Spreadsheet parameter left none has nothing to work on (or, for Create, loses what it makes).</summary>
    public override string ErrorCheck() => fsmKestSpreadsheet.IsNone ? "Kest Spreadsheet is none: bind it to the object variable that holds the spreadsheet." : "";

    public override void Reset()
    {
        fsmKestSpreadsheet = ObjectParam.None;
        base.Reset();
    }
}
