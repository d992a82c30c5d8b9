/*
 * Deletes one key from the in-memory file; if the variable holds no file, kestFile throws and
 * ActionBase reports it.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Deprecated Kest actions")]
[Help("Deletes a key from an Kest File.")]
public sealed class KestFileDeleteKey : KestFileAction
{
    [Help("The key we want to delete.")]
    public StringParam key = "key";

    public override void Enter() => kestFile.DeleteKey(key.Value);

    public override void OnReset() => key = "key";
}
