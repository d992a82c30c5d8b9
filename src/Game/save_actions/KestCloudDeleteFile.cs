using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>Deletes the server's copy of the file at the path parameter.</summary>
[ActionCategory("Kest")]
public sealed class KestCloudDeleteFile : KestCloudUserAction
{
    public override void Enter() => Run(cloud!.DeleteFile(path.Value, user.Value, password.Value, GetSettings()));
}
