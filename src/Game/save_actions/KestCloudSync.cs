using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Synchronises a file in storage with the server.")]
public sealed class KestCloudSync : KestCloudUserAction
{
    // user and password are never sent, whatever they hold: the file goes to this installation's own space (or the store's shared one)
    public override void Enter() => Run(cloud!.Sync(path.Value, GetSettings()));
}
