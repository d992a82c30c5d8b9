/*
 * Starts a download into the in-memory Kest File; when the variable holds none, the exception
 * leaves Enter uncaught by KestCloudAction.OnEnter.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Deprecated Kest actions")]
[Help("Downloads a file from the server, overwriting any existing files, or returning error code 3 if no file exists on the server.")]
public sealed class KestCloudDownloadKestFile : KestCloudUserAction
{
    /// <summary>
    /// An unbound file is reported ahead of an empty URL.
    /// </summary>
    public override string ErrorCheck() => fsmKestFile.IsNone ? KestObjects.NoFile : base.ErrorCheck();

    public override void Enter() => Run(cloud!.DownloadFile(kestFile, user.Value, password.Value, 0));
}
