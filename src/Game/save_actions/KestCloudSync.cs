using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Synchronises a file in storage with the server.")]
public sealed class KestCloudSync : KestCloudUserAction
{
    // the shared anonymous space: user and password are never sent, whatever they hold
    public override void Enter() => Run(cloud!.Sync(path.Value, GetSettings()));
}
