/*
 * Unwraps the Kest objects that actions pass along in object variables. The constants serve the
 * editor check of an unbound parameter; the two readers run during play and throw when the bound
 * variable holds the wrong thing.
 */
using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>Reads the data objects out of object parameters, failing with a message that says what is there instead; the editor check's texts for none.</summary>
internal static class KestObjects
{
    /// <summary>
    /// Shared by the held-file bases and the in-memory cloud actions, so both give the same text.
    /// </summary>
    public const string NoFile = "Kest File is none: bind it to the object variable that holds the file.";

    public const string NoSpreadsheet = "Kest Spreadsheet is none: bind it to the object variable that holds the spreadsheet.";

    /// <summary>
    /// The value is read anew on each call, so a file replaced in the variable is picked up.
    /// Nothing stored and a wrong type get different exceptions, since the first calls for a create
    /// action and the second for another variable.
    /// </summary>
    public static KestFile FileOf(ObjectParam param) => param.Value switch
    {
        FsmKestFile { file: { } file } => file,
        null => throw new InvalidOperationException($"The Kest File parameter ({param}) holds nothing: put a file there first with the Create Kest File action."),
        var other => throw new InvalidCastException($"The Kest File parameter ({param}) holds {Describe(other)}, not a Kest File."),
    };

    public static KestSpreadsheet SpreadsheetOf(ObjectParam param) => param.Value switch
    {
        FsmKestSpreadsheet { spreadsheet: { } sheet } => sheet,
        null => throw new InvalidOperationException($"The Kest Spreadsheet parameter ({param}) holds nothing: make one first with the Create Kest Spreadsheet action."),
        var other => throw new InvalidCastException($"The Kest Spreadsheet parameter ({param}) holds {Describe(other)}, not a Kest Spreadsheet."),
    };

    /// <summary>
    /// Gives type and text: a spreadsheet of 3 rows passed to FileOf reads "a FsmKestSpreadsheet
    /// (Kest Spreadsheet (3 rows))".
    /// </summary>
    private static string Describe(object value) => $"a {value.GetType().Name} ({value})";
}
