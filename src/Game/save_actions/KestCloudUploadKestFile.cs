/*
 * Starts the upload of the in-memory Kest File under the given account; the call takes no
 * settings, unlike the upload by path.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Deprecated Kest actions")]
[Help("Uploads a file in storage to the server, overwriting any existing files.")]
public sealed class KestCloudUploadKestFile : KestCloudUserAction
{
    public override string ErrorCheck() => fsmKestFile.IsNone ? KestObjects.NoFile : base.ErrorCheck();

    public override void Enter() => Run(cloud!.UploadFile(kestFile, user.Value, password.Value));
}
