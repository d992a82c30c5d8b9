using Openfield.Game.Packages.KestKit;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Triggers Auto Save's Load method.")]
public sealed class KestAutoSaveLoad : StateAction
{
    public override void OnEnter()
    {
        KestGame.EnsureInstalled();
        KestGame.AutoSaveManager(Log)?.Load();
        Finish();
    }
}
