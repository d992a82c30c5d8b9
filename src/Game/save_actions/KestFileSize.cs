using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>Puts the in-memory file's size in bytes into a variable.</summary>
[ActionCategory("Deprecated Kest actions")]
public sealed class KestFileSize : KestFileAction
{
    [Output]
    [Help("The variable we want to put the file size into.")]
    public IntParam size = 0;

    public override void Enter() => size.Value = kestFile.Size();

    public override void OnReset() => size = 0;
}
