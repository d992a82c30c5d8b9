/*
 * Deletes the directory at the path parameter through Kest on state entry. ActionBase finishes the
 * action even when the call throws, after handling the error.
 */
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Deletes a directory and it's contents.")]
public sealed class DeleteDirectory : SettingsAction
{
    [Help("The relative or absolute path of the directory we want to delete.")]
    public StringParam directoryPath = "";

    public override void Enter() => KestApi.DeleteDirectory(directoryPath.Value, GetSettings());

    public override void OnReset() => directoryPath = "";
}
