/*
 * Starts a download for the path parameter and returns; KestCloudAction made the client beforehand
 * and polls it each frame.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Downloads a file from the server into an file, or returning error code 3 if no file exists on the server.")]
public sealed class KestCloudDownloadFile : KestCloudUserAction
{
    public override void Enter() => Run(cloud!.DownloadFile(path.Value, user.Value, password.Value, GetSettings()));
}
