/*
 * Reads a whole stored file into a string variable, either as text or as its bytes written in
 * Base64.
 */
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Loads an entire file as a string.")]
public sealed class LoadRawString : SettingsAction
{
    [Output]
    [Help("The variable we want to store our loaded string in.")]
    public StringParam str = StringParam.None;

    [Help("Whether or not the data we're loading is Base-64 encoded. Usually this should be left unchecked.")]
    public BoolParam useBase64Encoding = false;

    public override void Enter()
    {
        var settings = GetSettings();
        // Only the chosen delegate is called, so the file is read once. With the flag on, the
        // bytes are encoded, not decoded: bytes 1, 2, 3 give "AQID".
        str.Value = RawText.Load(useBase64Encoding.Value, () => KestApi.LoadRawBytes(settings), () => KestApi.LoadRawString(settings));
    }

    public override void OnReset()
    {
        str = StringParam.None;
        useBase64Encoding = false;
    }
}
