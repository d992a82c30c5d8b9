/*
 * Runs the auto-save manager's Load and finishes at once; without a manager KestManager only logs
 * a warning.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Triggers Auto Save's Load method.")]
public sealed class KestAutoSaveLoad : StateAction
{
    public override void OnEnter()
    {
        KestManager.Find(Log)?.Load();
        Finish();
    }
}
