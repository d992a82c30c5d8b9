/*
 * Makes a new Kest File and stores it, wrapped in FsmKestFile, in the object variable from which
 * the other Kest File actions read it.
 */
using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Deprecated Kest actions")]
[Title("Create Kest File")]
[Help("Creates a new Kest File in memory for the given path, starting from the stored file when there is one, and puts it into the Kest File variable.")]
public sealed class KestFileCreate : KestFileSettingsAction
{
    [Help("The filename or file path the Kest File stands for.")]
    public StringParam filePath = "SaveFile.kest";

    [Help("Start from the stored file's keys when it exists; unchecked starts empty.")]
    public BoolParam syncWithFile = true;

    /// <summary>
    /// Assigns the parameter's value without reading kestFile, so the variable may still be empty
    /// here; a file it held before is replaced in the variable.
    /// </summary>
    public override void Enter() =>
        fsmKestFile.Value = new FsmKestFile(new KestFile(new KestSettings(filePath.Value, GetSettings()), syncWithFile.Value));

    public override void OnReset()
    {
        filePath = "SaveFile.kest";
        syncWithFile = true;
    }
}
