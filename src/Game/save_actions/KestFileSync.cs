using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Deprecated Kest actions")]
[Help("Synchronises this KestFile with a file in storage.")]
public sealed class KestFileSync : KestFileSettingsAction
{
    public override void Enter()
    {
        if (overrideDefaultSettings.Value)
        {
            kestFile.Sync(GetSettings());
        }
        else
        {
            // the file keeps the settings it was made with, whatever the parameters say
            kestFile.Sync();
        }
    }

    public override void OnReset()
    {
    }
}
