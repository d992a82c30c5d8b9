/*
 * Caches the stored file at the path parameter through Kest on state entry, with the action's
 * settings; ActionBase.OnEnter turns an exception from the call into the action's error.
 */
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Caches a locally-stored file into memory.")]
public sealed class CacheFile : SettingsAction
{
    [Help("The filename or file path of the file we want to cache.")]
    public StringParam filePath = "SaveFile.kest";

    public override void Enter() => KestApi.CacheFile(filePath.Value, GetSettings());

    public override void OnReset() => filePath = "SaveFile.kest";
}
