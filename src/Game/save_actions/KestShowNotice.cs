/*
 * Posts a short on-screen notice when its state is entered. The value is formatted as text,
 * optionally stripped of its error type and folders, and put in place of each {0}; the result is
 * then optionally cut to one line. A blank result posts nothing. The action finishes within the
 * same call, so the state does not wait for the notice to disappear.
 */
using System.Text.RegularExpressions;
using Openfield.Game.Ui;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("UI")]
[Help("Shows a short notice at the top of the screen, such as the outcome of a save.")]
public sealed partial class KestShowNotice : StateAction
{
    [Help("The text to show; {0} is replaced by the value.")]
    public StringParam text = "";

    [Help("A value to put into the text in place of {0}.")]
    public AnyParam value = AnyParam.None;

    [Help("How long the notice stays, in seconds.")]
    public FloatParam seconds = 3f;

    [Help("Show only the first line of a long text, such as an error with its trace.")]
    public BoolParam firstLineOnly = true;

    [Help("Leave out the name of the error's type at the start of an error text, and the folders of the files it names, so the player reads only what went wrong.")]
    public BoolParam plainErrors = false;

    public override void Reset()
    {
        text = "";
        value = AnyParam.None;
        seconds = 3f;
        firstLineOnly = true;
        plainErrors = false;
    }

    public override void OnEnter()
    {
        var inserted = ValueText.Format(value.Type, value.Value);
        if (plainErrors.Value)
        {
            // Runs before the insertion because the type pattern matches only at the start of a
            // text: "A.BException: no '/x/y.kest'" becomes "no 'y.kest'".
            inserted = QuotedFolders().Replace(ErrorType().Replace(inserted, ""), "'$1'");
        }

        var shown = text.Value.Replace("{0}", inserted, StringComparison.Ordinal);
        if (firstLineOnly.Value)
        {
            // Splitting at '\n' leaves the '\r' of a Windows line end, which is trimmed here. A
            // text that starts with a line break gives an empty first line, so nothing is posted.
            shown = shown.Split('\n', 2)[0].TrimEnd('\r');
        }

        if (!string.IsNullOrWhiteSpace(shown))
        {
            NoticeBoard.Post(shown, seconds.Value);
        }

        Finish();
    }

    // "Openfield.Kest.KestFileNotFoundException: " at the start of an error's text
    [GeneratedRegex(@"^[\w.]+(Exception|Error): ")]
    private static partial Regex ErrorType();

    // '/home/ada/.local/share/Openfield/SaveFile.kest' becomes 'SaveFile.kest'
    [GeneratedRegex(@"'(?:[A-Za-z]:)?[\\/][^']*[\\/]([^'\\/]+)'")]
    private static partial Regex QuotedFolders();
}
