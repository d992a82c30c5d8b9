/*
 * Starts the upload of the stored file; KestCloudAction.OnEnter sets cloud before Enter, which the
 * null-forgiving access relies on.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Uploads a file in storage to the server, overwriting any existing files.")]
public sealed class KestCloudUploadFile : KestCloudUserAction
{
    public override void Enter() => Run(cloud!.UploadFile(path.Value, user.Value, password.Value, GetSettings()));
}
