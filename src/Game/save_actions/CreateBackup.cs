/*
 * Backs up the file at the path parameter through Kest on state entry. Path and settings are read
 * at that moment, so a bound variable must be filled beforehand.
 */
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Creates a backup of a file which can be restored using the Restore Backup action.")]
public sealed class CreateBackup : SettingsAction
{
    [Help("The relative or absolute path of the file we want to backup.")]
    public StringParam filePath = "SaveFile.kest";

    public override void Enter() => KestApi.CreateBackup(filePath.Value, GetSettings());

    public override void OnReset() => filePath = "SaveFile.kest";
}
