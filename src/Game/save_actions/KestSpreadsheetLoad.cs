/*
 * Loads a file into the spreadsheet that the object variable already holds, using the settings
 * GetSettings builds on entry; it creates no spreadsheet itself.
 */
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Loads a a spreadsheet from a file into this KestSpreadsheet.")]
public sealed class KestSpreadsheetLoad : KestSpreadsheetSettingsAction
{
    [Help("The filename or file path of the spreadsheet we want to load.")]
    public StringParam filePath = "Kest.csv";

    public override void Enter() => kestSpreadsheet.Load(filePath.Value, GetSettings());

    public override void OnReset() => filePath = "Kest.csv";
}
