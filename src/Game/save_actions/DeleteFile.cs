/*
 * Deletes the file at the path parameter through Kest on state entry; if that throws, the
 * exception's full text becomes the error message.
 */
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Deletes a file.")]
public sealed class DeleteFile : SettingsAction
{
    [Help("The relative or absolute path of the file we want to delete.")]
    public StringParam filePath = "SaveFile.kest";

    public override void Enter() => KestApi.DeleteFile(filePath.Value, GetSettings());

    public override void OnReset() => filePath = "SaveFile.kest";
}
