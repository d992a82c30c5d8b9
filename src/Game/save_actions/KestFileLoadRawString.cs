/*
 * Reads the whole in-memory file as one string into a variable, leaving the choice between bytes
 * and text to RawText.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Deprecated Kest actions")]
[Help("Loads the entire Kest File as a string")]
public sealed class KestFileLoadRawString : KestFileAction
{
    [Output]
    [Help("The variable we want to store our loaded string in.")]
    public StringParam str = StringParam.None;

    [Help("Whether or not the data we're loading is Base-64 encoded. Usually this should be left unchecked.")]
    public BoolParam useBase64Encoding = false;

    public override void Enter()
    {
        // Read once, so a missing file fails here and both loaders belong to the same file. They
        // are passed as delegates; neither runs until RawText.Load calls it.
        var file = kestFile;
        str.Value = RawText.Load(useBase64Encoding.Value, file.LoadRawBytes, file.LoadRawString);
    }

    public override void OnReset()
    {
        str = StringParam.None;
        useBase64Encoding = false;
    }
}
