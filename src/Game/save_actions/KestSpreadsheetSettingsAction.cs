using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>A spreadsheet action that also takes storage settings.</summary>
public abstract class KestSpreadsheetSettingsAction : SettingsAction, IHeldObjectAction
{
    [Required]
    [Title("Kest Spreadsheet")]
    [ObjectType(typeof(FsmKestSpreadsheet))]
    [Help("The KestSpreadsheet variable we're using.")]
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
