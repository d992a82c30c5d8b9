/*
 * Runs the auto-save manager's Save; finishing does not prove success, which KestAutoSaveCheck can
 * test afterwards.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Triggers Auto Save's Save method.")]
public sealed class KestAutoSaveSave : StateAction
{
    public override void OnEnter()
    {
        KestManager.Find(Log)?.Save();
        Finish();
    }
}
