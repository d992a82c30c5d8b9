using Openfield.Game.Packages.KestKit;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Triggers Auto Save's Save method.")]
public sealed class KestAutoSaveSave : StateAction
{
    public override void OnEnter()
    {
        KestGame.EnsureInstalled();
        KestGame.AutoSaveManager(Log)?.Save();
        Finish();
    }
}
