using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Creates a new empty KestSpreadsheet.")]
public sealed class KestSpreadsheetCreate : KestSpreadsheetAction
{
    // a new object each time: whatever still holds the old one keeps it
    public override void Enter() => fsmKestSpreadsheet.Value = new FsmKestSpreadsheet(new KestSpreadsheet());

    public override void OnReset()
    {
    }
}
