/*
 * Posts a text, with an optional value filled in, to the notice board when its state is entered,
 * then finishes at once without waiting for the notice to go.
 */
using Openfield.Game.Ui;
using Openfield.StateMachines;

namespace Openfield.Game.Packages.KestKit;

[ActionCategory("UI")]
[Help("Shows a short notice at the top of the screen, such as the outcome of a save.")]
public sealed class KestShowNotice : StateAction
{
    [Help("The text to show; {0} is replaced by the value.")]
    public StringParam text = "";

    [Help("A value to put into the text in place of {0}.")]
    public AnyParam value = AnyParam.None;

    [Help("How long the notice stays, in seconds.")]
    public FloatParam seconds = 3f;

    [Help("Show only the first line of a long text, such as an error with its trace.")]
    public BoolParam firstLineOnly = true;

    public override void Reset()
    {
        text = "";
        value = AnyParam.None;
        seconds = 3f;
        firstLineOnly = true;
    }

    public override void OnEnter()
    {
        // A plain replacement rather than string.Format, so other braces in the text or the value
        // cause no format error.
        var shown = text.Value.Replace("{0}", ValueText.Format(value.Type, value.Value), StringComparison.Ordinal);
        if (firstLineOnly.Value)
        {
            // Splitting at \n leaves the \r of a Windows line end behind, hence the trim.
            shown = shown.Split('\n', 2)[0].TrimEnd('\r');
        }

        if (!string.IsNullOrWhiteSpace(shown))
        {
            NoticeBoard.Post(shown, seconds.Value);
        }

        Finish();
    }
}
