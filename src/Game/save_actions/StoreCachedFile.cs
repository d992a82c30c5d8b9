/*
 * Asks the save library to store a cached file on entry, under the settings from GetSettings.
 */
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Stores a file in the cache to a local file.")]
public sealed class StoreCachedFile : SettingsAction
{
    /// <summary>
    /// Passed separately from the path inside the settings, which GetSettings may also fill in.
    /// </summary>
    [Help("The filename or file path of the file we want to store.")]
    public StringParam filePath = "SaveFile.kest";

    public override void Enter() => KestApi.StoreCachedFile(filePath.Value, GetSettings());

    public override void OnReset() => filePath = "SaveFile.kest";
}
