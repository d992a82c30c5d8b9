/*
 * Clears the in-memory file; OnReset stays empty because ActionBase already resets the held file
 * parameter.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Deprecated Kest actions")]
[Help("Clears all keys from an KestFile.")]
public sealed class KestFileClear : KestFileAction
{
    public override void Enter() => kestFile.Clear();

    public override void OnReset()
    {
    }
}
