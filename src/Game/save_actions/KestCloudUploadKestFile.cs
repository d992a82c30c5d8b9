using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Deprecated Kest actions")]
[Help("Uploads a file in storage to the server, overwriting any existing files.")]
public sealed class KestCloudUploadKestFile : KestCloudUserAction
{
    public override void Enter() => Run(cloud!.UploadFile(kestFile, user.Value, password.Value));
}
