/*
 * Copies the in-memory file's key names into a string array variable, replacing the values set
 * there before.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Deprecated Kest actions")]
[Help("Gets an array of key names from an KestFile.")]
public sealed class KestFileGetKeys : KestFileAction
{
    [Output]
    [Help("The string array variable we want to load our key names into.")]
    public ArrayParam keys = ArrayParam.None(VariableType.String);

    public override void Enter()
    {
        keys.Values = kestFile.GetKeys();
        // Must follow the assignment, so that the new key names are what gets committed.
        keys.Commit();
    }

    public override void OnReset() => keys = ArrayParam.None(VariableType.String);
}
