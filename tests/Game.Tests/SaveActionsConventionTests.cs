/*
 * Pins down what the save actions share: default values, the settings they build, how failures are
 * reported, and the names, order and help texts shown to designers. The failure tests run an
 * action in a machine from `SaveActionsHost`, which leads from "Work" to "Done" or "Failed". The
 * metadata tests need no machine; they compare rows of theory data with what `ActionRegistry`
 * reports for a type. The reset and editor check tests call `Reset`, `GetSettings` or `ErrorCheck`
 * directly, or have `Prepare` run the checks. Adding or renaming a parameter on a base class
 * therefore touches several of the tables.
 */
using Openfield.Engine;
using Openfield.Game.Packages.KestKit;
using Openfield.Game.SaveActions;
using Openfield.Kest;
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Tests;

/// <summary>The base classes: reset values, the settings they build, the enter and error conventions, and the designer metadata.</summary>
public sealed class SaveActionsConventionTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so files and machines of one
    /// case are not seen by the next.
    /// </summary>
    private readonly SaveActionsHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Shows the order the error convention keeps: the message is stored first, then the event is
    /// sent. Otherwise the state that handles the error would read an old or empty text.
    /// </summary>
    [Fact]
    public void A_failure_with_an_error_event_leaves_the_text_for_the_state_it_leads_to_and_logs_nothing()
    {
        var m = host.Machine();
        m.Variables.Add("message", "");
        string? seenInFailed = null;
        host.Single(m, new CacheFile(), a =>
        {
            a.filePath = "Missing.kest";
            a.errorEvent = "error";
            a.errorMessage = StringParam.Bound("message");
        });
        // The probe must be in "Failed" before the machine runs, since it reads the variable at
        // the moment that state is entered.
        m.FindState("Failed")!.AddAction(new Probe(() => seenInFailed = m.Variables.Get<string>("message")));
        host.Run(m);

        // One frame covers it all: entering "Work", failing, sending the event and entering
        // "Failed".
        host.Step();

        Assert.Equal("Failed", m.ActiveState?.Name);
        // Null would mean that the probe never ran, which is different from the empty string the
        // variable starts with.
        Assert.NotNull(seenInFailed);
        Assert.Contains(nameof(KestFileNotFoundException), seenInFailed, StringComparison.Ordinal);
        Assert.Contains("Missing.kest", seenInFailed, StringComparison.Ordinal);
        // Once an event handles the failure, neither the host's errors nor the machine's log gets
        // a line.
        Assert.Empty(host.Errors);
        Assert.Empty(m.Log.Entries);
    }

    /// <summary>
    /// Without an event the log takes its place, and the action finishes all the same, so the
    /// machine goes on to "Done" instead of getting stuck on a missing file.
    /// </summary>
    [Fact]
    public void A_failure_without_an_error_event_writes_one_error_line_in_the_machines_log_and_still_finishes()
    {
        var m = host.Machine();
        var action = host.Single(m, new CacheFile(), a => a.filePath = "Missing.kest");
        host.Run(m);

        // Three frames rather than one, to show that the line is not repeated; a failed cloud
        // request, by contrast, logs in every frame while its state is active.
        host.Step(3);

        Assert.Equal("Done", m.ActiveState?.Name);
        var line = Assert.Single(m.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        // the full text: type, message and trace
        Assert.StartsWith(typeof(KestFileNotFoundException).FullName!, line.Text, StringComparison.Ordinal);
        Assert.Contains(" at ", line.Text, StringComparison.Ordinal);
        // The log line and the parameter receive the same text, so a designer who stores the
        // message loses nothing compared with the log.
        Assert.Equal(line.Text, action.errorMessage.Value);
        Assert.Single(host.Errors);
    }

    /// <summary>
    /// Success does not clear `errorMessage`. A text in it is therefore no sign that the latest run
    /// failed; only the error event or the log tells that.
    /// </summary>
    [Fact]
    public void A_successful_action_finishes_in_the_frame_it_is_entered_and_keeps_the_last_error_text()
    {
        // `CacheFile` needs an existing file to succeed, and this save creates the default one.
        KestApi.Save("k", 1, host.Settings());
        var m = host.Machine();
        var action = host.Single(m, new CacheFile());
        action.errorMessage = "from before";
        host.Run(m);

        host.Step();

        Assert.Equal("Done", m.ActiveState?.Name);
        Assert.Equal("from before", action.errorMessage.Value);
    }

    [Fact]
    public void A_settings_reset_copies_the_packages_defaults_and_clears_the_error_parameters()
    {
        // The fields are filled first so that one which `Reset` skips would show: `bufferSize`,
        // for example, would still be 7 and `errorMessage` still "old".
        var a = new CacheFile
        {
            overrideDefaultSettings = true,
            path = "x",
            location = KestLocation.Cache,
            encryptionType = KestEncryptionType.AES,
            encryptionPassword = "pw",
            compressionType = KestCompressionType.Gzip,
            directory = KestDirectory.DataPath,
            format = KestFormat.Binary,
            bufferSize = 7,
            errorEvent = "error",
            errorMessage = "old",
            filePath = "other.kest",
        };

        a.Reset();

        // The expected settings are read from the package instead of written out, so a changed
        // default needs no change here. Only `filePath` is compared with a literal, because that
        // default belongs to the action.
        var d = KestSettings.defaultSettings;
        Assert.False(a.overrideDefaultSettings.Value);
        Assert.Equal(d.path, a.path.Value);
        Assert.Equal(d.location, a.location.Value);
        Assert.Equal(d.encryptionType, a.encryptionType.Value);
        Assert.Equal(d.encryptionPassword, a.encryptionPassword.Value);
        Assert.Equal(d.compressionType, a.compressionType.Value);
        Assert.Equal(d.directory, a.directory.Value);
        Assert.Equal(d.format, a.format.Value);
        Assert.Equal(d.bufferSize, a.bufferSize.Value);
        Assert.True(a.errorEvent.IsEmpty);
        Assert.Equal("", a.errorMessage.Value);
        Assert.Equal("SaveFile.kest", a.filePath.Value);
    }

    /// <summary>
    /// `overrideDefaultSettings` works as one switch for the whole group: there is no way to
    /// override a single setting and inherit the rest from the package.
    /// </summary>
    [Fact]
    public void GetSettings_ignores_every_parameter_until_override_is_on_then_takes_them_all()
    {
        var a = new CacheFile();
        // `Reset` turns the override off, so the values set next are present but must not take
        // effect yet.
        a.Reset();
        a.path = "elsewhere.kest";
        a.location = KestLocation.Cache;
        a.encryptionType = KestEncryptionType.AES;
        a.encryptionPassword = "pw";
        a.compressionType = KestCompressionType.Gzip;
        a.directory = KestDirectory.DataPath;
        a.format = KestFormat.Binary;
        a.bufferSize = 4096;

        var plain = a.GetSettings();
        Assert.Equal(KestSettings.defaultSettings.path, plain.path);
        Assert.Equal(KestSettings.defaultSettings.location, plain.location);
        Assert.Equal(KestSettings.defaultSettings.format, plain.format);

        a.overrideDefaultSettings = true;
        // `GetSettings` is called again after the switch and reads the parameters as they are now;
        // the result obtained earlier is a separate reading.
        var s = a.GetSettings();
        // Comparing tuples checks the eight settings together. Both sides must list them in the
        // same order, so a new setting goes in the same position in each.
        Assert.Equal(
            ("elsewhere.kest", KestLocation.Cache, KestEncryptionType.AES, "pw", KestCompressionType.Gzip, KestDirectory.DataPath, KestFormat.Binary, 4096),
            (s.path, s.location, s.encryptionType, s.encryptionPassword, s.compressionType, s.directory, s.format, s.bufferSize));
    }

    [Fact]
    public void An_enumeration_parameter_holding_a_value_the_package_does_not_know_goes_through_the_error_convention()
    {
        // The file exists, so the failure can only come from the unknown location and not from a
        // missing file.
        KestApi.Save("k", 1, host.Settings());
        var m = host.Machine();
        var action = host.Single(m, new LoadRawString(), a =>
        {
            // Without the override the location would be ignored, and the load would succeed from
            // the default one.
            a.overrideDefaultSettings = true;
            // C# lets any number be cast to an enumeration, so the bad value is not caught on
            // assignment but only when the action runs on entering. The message then names the
            // setting and its number, "location 7".
            a.location = (KestLocation)7;
            a.errorEvent = "error";
        });
        host.Run(m);

        host.Step();

        Assert.Equal("Failed", m.ActiveState?.Name);
        Assert.Contains("location 7", action.errorMessage.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns are the action type, its help text and its category. A null help means that the
    /// action has none. Texts are compared character for character, so editing one on an action
    /// requires the same edit here.
    /// </summary>
    public static TheoryData<Type, string?, string> Metadata => new()
    {
        { typeof(CacheFile), "Caches a locally-stored file into memory.", "Kest" },
        { typeof(LoadAll), null, "Kest" },
        { typeof(LoadRawString), "Loads an entire file as a string.", "Kest" },
        { typeof(CreateBackup), "Creates a backup of a file which can be restored using the Restore Backup action.", "Kest" },
        { typeof(Openfield.Game.SaveActions.DeleteFile), "Deletes a file.", "Kest" },
        { typeof(DeleteDirectory), "Deletes a directory and it's contents.", "Kest" },
        { typeof(StoreCachedFile), "Stores a file in the cache to a local file.", "Kest" },
        { typeof(KestFileClear), "Clears all keys from an KestFile.", "Deprecated Kest actions" },
        { typeof(KestFileDeleteKey), "Deletes a key from an Kest File.", "Deprecated Kest actions" },
        { typeof(KestFileGetKeys), "Gets an array of key names from an KestFile.", "Deprecated Kest actions" },
        { typeof(KestFileLoadRawString), "Loads the entire Kest File as a string", "Deprecated Kest actions" },
        { typeof(KestFileSize), null, "Deprecated Kest actions" },
        { typeof(KestFileSync), "Synchronises this KestFile with a file in storage.", "Deprecated Kest actions" },
        { typeof(KestAutoSaveSave), "Triggers Auto Save's Save method.", "Kest" },
        { typeof(KestAutoSaveLoad), "Triggers Auto Save's Load method.", "Kest" },
        { typeof(KestCloudUploadFile), "Uploads a file in storage to the server, overwriting any existing files.", "Kest" },
        { typeof(KestCloudDownloadFile), "Downloads a file from the server into an file, or returning error code 3 if no file exists on the server.", "Kest" },
        { typeof(KestCloudDeleteFile), null, "Kest" },
        { typeof(KestCloudSync), "Synchronises a file in storage with the server.", "Kest" },
        { typeof(KestCloudUploadKestFile), "Uploads a file in storage to the server, overwriting any existing files.", "Deprecated Kest actions" },
        { typeof(KestCloudDownloadKestFile), "Downloads a file from the server, overwriting any existing files, or returning error code 3 if no file exists on the server.", "Deprecated Kest actions" },
        { typeof(KestSpreadsheetCreate), "Creates a new empty KestSpreadsheet.", "Kest" },
        { typeof(KestSpreadsheetLoad), "Loads a a spreadsheet from a file into this KestSpreadsheet.", "Kest" },
        { typeof(KestSpreadsheetGetCell), "Gets a given cell of the KestSpreadsheet and loads it into the value field.", "Kest" },
        { typeof(KestSpreadsheetSetCell), "Sets a given cell of the KestSpreadsheet to the value provided.", "Kest" },
    };

    [Theory]
    [MemberData(nameof(Metadata))]
    public void The_action_browser_lists_each_action_with_its_help_text_and_category(Type type, string? help, string category)
    {
        var info = ActionRegistry.Info(type);
        Assert.Equal(help, info.Help);
        Assert.Equal(category, info.Category);
        // `Info` answers for a type handed to it, so being listed in `All`, where actions are
        // enumerated, is checked separately.
        Assert.Contains(ActionRegistry.All, i => i.Type == type);
    }

    [Fact]
    public void The_bases_show_their_parameters_in_order_with_the_help_texts_designers_read()
    {
        // This action has the longest chain of bases among those tested: error parameters,
        // settings, cloud parameters, then the account. One type thus shows the help texts of all
        // of them.
        var info = ActionRegistry.Info(typeof(KestCloudDownloadFile));
        // The sequence has to match in length as well as order: 2 error parameters, 9 settings, 4
        // for the cloud and 2 for the account make 17.
        Assert.Equal(
            ["errorEvent", "errorMessage", "overrideDefaultSettings", "path", "location", "encryptionType", "encryptionPassword", "compressionType", "directory", "format", "bufferSize", "url", "apiKey", "fsmKestFile", "errorCode", "user", "password"],
            info.Parameters.Select(p => p.Name));
        Assert.Equal("This event is triggered if an error occurs.", info.Find("errorEvent")!.Help);
        Assert.Equal("If an error occurs, the error message will be stored in this variable.", info.Find("errorMessage")!.Help);
        Assert.True(info.Find("errorMessage")!.Output);
        Assert.Equal("The path this KestSettings object points to, if any.", info.Find("path")!.Help);
        Assert.Equal("The storage location where we wish to store data by default.", info.Find("location")!.Help);
        Assert.Equal("The type of encryption to use when encrypting data, if any.", info.Find("encryptionType")!.Help);
        Assert.Equal("The password to use to encrypt the data if encryption is enabled.", info.Find("encryptionPassword")!.Help);
        Assert.Equal("The type of compression to use when compressing data, if any.", info.Find("compressionType")!.Help);
        Assert.Equal("The default directory in which to store files when using the File save location, and the location which relative paths should be relative to.", info.Find("directory")!.Help);
        Assert.Equal("The format we should use when serializing and deserializing data.", info.Find("format")!.Help);
        Assert.Equal("Any stream buffers will be set to this length in bytes.", info.Find("bufferSize")!.Help);
        Assert.Equal("The URL to the KestCloud.php file on your server.", info.Find("url")!.Help);
        Assert.True(info.Find("url")!.Required);
        Assert.Equal("The API key generated when installing Kest Cloud on your server.", info.Find("apiKey")!.Help);
        Assert.Equal("Kest File", info.Find("fsmKestFile")!.Title);
        Assert.Equal("The KestFile variable we're using.", info.Find("fsmKestFile")!.Help);
        Assert.Equal("An error code if an error occurred.", info.Find("errorCode")!.Help);
        // `cloud` is a field the tests can reach, yet it holds the running client and is not
        // something a designer sets, so it must stay out of the list.
        Assert.DoesNotContain(info.Parameters, p => p.Name == "cloud");

        var file = ActionRegistry.Info(typeof(KestFileSize)).Find("fsmKestFile")!;
        // `fsmKestFile` is described differently on `KestFileSize` and `KestFileSync`: the first
        // takes no settings and the second does, and each kind brings its own text. The
        // spreadsheet actions below are split the same way.
        Assert.Equal(("Kest File", "The Kest File we are using, created using the Create Kest File action.", true), (file.Title, file.Help, file.Required));
        Assert.Equal("The KestFile variable we're using.", ActionRegistry.Info(typeof(KestFileSync)).Find("fsmKestFile")!.Help);
        var sheet = ActionRegistry.Info(typeof(KestSpreadsheetGetCell)).Find("fsmKestSpreadsheet")!;
        Assert.Equal(("Kest Spreadsheet", "The Kest Spreadsheet we are using, created using the Create Kest Spreadsheet action."), (sheet.Title, sheet.Help));
        Assert.Equal("The KestSpreadsheet variable we're using.", ActionRegistry.Info(typeof(KestSpreadsheetLoad)).Find("fsmKestSpreadsheet")!.Help);
    }

    /// <summary>
    /// The settings parameters in their display order, spread into the rows of the actions that
    /// have them. A new setting goes here once instead of into each row.
    /// </summary>
    private static readonly string[] Settings = ["overrideDefaultSettings", "path", "location", "encryptionType", "encryptionPassword", "compressionType", "directory", "format", "bufferSize"];

    /// <summary>
    /// Each row gives the complete list, base parameters first. `KestFileSync`, for example, has 2
    /// error parameters, the 9 settings and its own file, 12 in all, while `KestFileSize` has no
    /// settings and only 4.
    /// </summary>
    public static TheoryData<Type, string[]> ParameterOrder => new()
    {
        { typeof(KestFileSize), ["errorEvent", "errorMessage", "fsmKestFile", "size"] },
        { typeof(KestFileSync), ["errorEvent", "errorMessage", .. Settings, "fsmKestFile"] },
        { typeof(LoadAll), ["errorEvent", "errorMessage", .. Settings, "key", "loadFsmVariables", "loadGlobalVariables"] },
        { typeof(LoadRawString), ["errorEvent", "errorMessage", .. Settings, "str", "useBase64Encoding"] },
        { typeof(KestSpreadsheetGetCell), ["errorEvent", "errorMessage", "fsmKestSpreadsheet", "col", "row", "value"] },
        { typeof(KestSpreadsheetLoad), ["errorEvent", "errorMessage", .. Settings, "fsmKestSpreadsheet", "filePath"] },
        { typeof(KestCloudSync), ["errorEvent", "errorMessage", .. Settings, "url", "apiKey", "fsmKestFile", "errorCode", "user", "password"] },
        // plain actions: no error event, nothing to set
        { typeof(KestAutoSaveSave), [] },
        { typeof(KestAutoSaveLoad), [] },
    };

    /// <summary>
    /// Comparing whole sequences makes an added, missing or moved parameter fail alike; an empty
    /// array demands that the action shows none.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParameterOrder))]
    public void Each_class_adds_its_fields_after_those_of_its_base(Type type, string[] names) =>
        Assert.Equal(names, ActionRegistry.Info(type).Parameters.Select(p => p.Name));

    /// <summary>
    /// Columns are type, parameter, required, output and title, where a null title means that none
    /// was given. `value` shows the direction of data: an output when a cell is read, but not when
    /// a cell is set.
    /// </summary>
    public static TheoryData<Type, string, bool, bool, string?> Marks => new()
    {
        { typeof(KestCloudSync), "url", true, false, null },
        { typeof(KestCloudSync), "apiKey", true, false, null },
        { typeof(KestCloudSync), "fsmKestFile", true, false, "Kest File" },
        { typeof(KestCloudSync), "errorCode", false, true, null },
        { typeof(KestCloudSync), "errorMessage", false, true, null },
        { typeof(KestFileSync), "fsmKestFile", true, false, "Kest File" },
        { typeof(KestFileClear), "fsmKestFile", true, false, "Kest File" },
        { typeof(LoadRawString), "str", false, true, null },
        { typeof(KestFileLoadRawString), "str", false, true, null },
        { typeof(KestFileGetKeys), "keys", false, true, null },
        { typeof(KestFileSize), "size", false, true, null },
        { typeof(KestSpreadsheetGetCell), "value", false, true, null },
        { typeof(KestSpreadsheetSetCell), "value", false, false, null },
        { typeof(KestSpreadsheetSetCell), "fsmKestSpreadsheet", true, false, "Kest Spreadsheet" },
        { typeof(KestSpreadsheetLoad), "fsmKestSpreadsheet", true, false, "Kest Spreadsheet" },
        { typeof(LoadAll), "key", false, false, null },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void Required_and_output_parameters_are_marked_for_the_inspector(Type type, string parameter, bool required, bool output, string? title)
    {
        var p = ActionRegistry.Info(type).Find(parameter);
        // Checked first so that a misspelt or removed parameter fails here with a plain result and
        // not as a null reference on the next line.
        Assert.NotNull(p);
        Assert.Equal((required, output, title), (p.Required, p.Output, p.Title));
    }

    /// <summary>
    /// Holds the help texts of parameters that single actions add; those of the shared bases are
    /// checked in the test of the bases above.
    /// </summary>
    public static TheoryData<Type, string, string> ParameterHelp => new()
    {
        { typeof(CacheFile), "filePath", "The filename or file path of the file we want to cache." },
        { typeof(LoadAll), "key", "The key we used to save the data we're loading." },
        { typeof(KestFileDeleteKey), "key", "The key we want to delete." },
        { typeof(LoadRawString), "str", "The variable we want to store our loaded string in." },
        { typeof(LoadRawString), "useBase64Encoding", "Whether or not the data we're loading is Base-64 encoded. Usually this should be left unchecked." },
        { typeof(KestFileLoadRawString), "useBase64Encoding", "Whether or not the data we're loading is Base-64 encoded. Usually this should be left unchecked." },
        { typeof(CreateBackup), "filePath", "The relative or absolute path of the file we want to backup." },
        { typeof(Openfield.Game.SaveActions.DeleteFile), "filePath", "The relative or absolute path of the file we want to delete." },
        { typeof(DeleteDirectory), "directoryPath", "The relative or absolute path of the directory we want to delete." },
        { typeof(StoreCachedFile), "filePath", "The filename or file path of the file we want to store." },
        { typeof(KestFileGetKeys), "keys", "The string array variable we want to load our key names into." },
        { typeof(KestFileSize), "size", "The variable we want to put the file size into." },
        { typeof(KestSpreadsheetSetCell), "col", "The column of the cell we want to set the value of." },
        { typeof(KestSpreadsheetSetCell), "row", "The row of the cell we want to set the value of." },
        { typeof(KestSpreadsheetSetCell), "value", "The value we want to save." },
    };

    /// <summary>
    /// A parameter that is not found gives null through `?.`, which fails against the expected text
    /// without an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParameterHelp))]
    public void Parameters_carry_their_help_texts(Type type, string parameter, string help) =>
        Assert.Equal(help, ActionRegistry.Info(type).Find(parameter)?.Help);

    /// <summary>
    /// Each row carries a new action, a function that reads one parameter from it, and the value
    /// expected after `Reset`. The function is needed because the parameters differ in type and
    /// have no common way to be read. Where a parameter should end up without a binding, the row
    /// reads `IsNone` instead of `Value`.
    /// </summary>
    public static TheoryData<StateAction, Func<StateAction, object?>, object?> ResetValues => new()
    {
        { new CacheFile(), a => ((CacheFile)a).filePath.Value, "SaveFile.kest" },
        { new CreateBackup(), a => ((CreateBackup)a).filePath.Value, "SaveFile.kest" },
        { new Openfield.Game.SaveActions.DeleteFile(), a => ((Openfield.Game.SaveActions.DeleteFile)a).filePath.Value, "SaveFile.kest" },
        { new StoreCachedFile(), a => ((StoreCachedFile)a).filePath.Value, "SaveFile.kest" },
        { new DeleteDirectory(), a => ((DeleteDirectory)a).directoryPath.Value, "" },
        { new LoadAll(), a => ((LoadAll)a).key.Value, "key" },
        { new LoadRawString(), a => ((LoadRawString)a).str.IsNone, true },
        { new LoadRawString(), a => ((LoadRawString)a).useBase64Encoding.Value, false },
        { new KestFileDeleteKey(), a => ((KestFileDeleteKey)a).key.Value, "key" },
        { new KestFileGetKeys(), a => ((KestFileGetKeys)a).keys.IsNone, true },
        { new KestFileLoadRawString(), a => ((KestFileLoadRawString)a).str.IsNone, true },
        { new KestFileSize(), a => ((KestFileSize)a).size.Value, 0 },
        { new KestFileSize(), a => ((KestFileSize)a).fsmKestFile.IsNone, true },
        { new KestFileSync(), a => ((KestFileSync)a).fsmKestFile.IsNone, true },
        { new KestCloudSync(), a => ((KestCloudSync)a).url.Value, KestCloudAction.ExampleUrl },
        { new KestCloudSync(), a => ((KestCloudSync)a).errorCode.Value, 0 },
        { new KestCloudSync(), a => ((KestCloudSync)a).user.Value, "" },
        { new KestCloudSync(), a => ((KestCloudSync)a).password.Value, "" },
        { new KestCloudSync(), a => ((KestCloudSync)a).fsmKestFile.IsNone, true },
        { new KestCloudSync(), a => ((KestCloudSync)a).cloud, null },
        { new KestSpreadsheetLoad(), a => ((KestSpreadsheetLoad)a).filePath.Value, "Kest.csv" },
        { new KestSpreadsheetLoad(), a => ((KestSpreadsheetLoad)a).fsmKestSpreadsheet.IsNone, true },
        { new KestSpreadsheetGetCell(), a => ((KestSpreadsheetGetCell)a).value.IsNone, true },
        { new KestSpreadsheetSetCell(), a => ((KestSpreadsheetSetCell)a).value.IsNone, true },
    };

    [Theory]
    [MemberData(nameof(ResetValues))]
    public void Reset_writes_each_actions_own_defaults(StateAction action, Func<StateAction, object?> read, object? expected)
    {
        action.Reset();
        // Both sides are boxed as `object`, but numbers, booleans and strings still compare by
        // value; `KestCloudSync.cloud` is expected to be null.
        Assert.Equal(expected, read(action));
    }

    [Fact]
    public void The_example_address_is_plain_http_and_names_the_script()
    {
        // The `Uri` constructor throws on a relative or malformed address, so this line already
        // demands a complete one. `AbsolutePath` leaves out the host, which the test does not tie
        // down.
        var uri = new Uri(KestCloudAction.ExampleUrl);
        Assert.Equal("http", uri.Scheme);
        Assert.Equal("/KestCloud.php", uri.AbsolutePath);
    }

    /// <summary>
    /// Covers the exceptions to the rule that a reset restores defaults: the API key and the two
    /// flags of `LoadAll` keep what the designer set.
    /// </summary>
    [Fact]
    public void Resetting_a_cloud_action_leaves_its_api_key_and_resetting_LoadAll_leaves_its_flags()
    {
        var cloud = new KestCloudUploadFile { apiKey = "k-123", url = "http://mine/", user = "u", password = "p", errorCode = 9 };
        // A client is put in by hand, as an earlier entry would have left it, so that the reset
        // has something to clear.
        cloud.cloud = new KestCloud("http://mine/", "k-123");
        cloud.Reset();
        Assert.Equal("k-123", cloud.apiKey.Value);
        Assert.Null(cloud.cloud);

        // The flags are set to false because a new `LoadAll` starts with true: still false after
        // the reset, they were left alone. The key changes from "slot" to "key", which proves that
        // the reset did run.
        var load = new LoadAll { loadFsmVariables = false, loadGlobalVariables = false, key = "slot" };
        load.Reset();
        Assert.False(load.loadFsmVariables.Value);
        Assert.False(load.loadGlobalVariables.Value);
        Assert.Equal("key", load.key.Value);
        // The true values come from constructing the action, not from `Reset`, so they apply only
        // to new actions.
        Assert.True(new LoadAll().loadFsmVariables.Value);
        Assert.True(new LoadAll().loadGlobalVariables.Value);
    }

    /// <summary>
    /// The check texts are advice for the designer and do not block the machine: `Prepare` returns
    /// no problems even though four of the five actions have a text.
    /// </summary>
    [Fact]
    public void The_editor_check_names_a_missing_file_object_or_address_and_the_machine_still_runs()
    {
        var m = host.Machine();
        m.Variables.Add("address", "");
        var state = m.AddState("Work");
        // After its reset the file parameter has no binding, and that is what the check reports.
        state.AddAction(new KestFileSize()).Reset();
        state.AddAction(new KestSpreadsheetCreate()).Reset();
        var none = state.AddAction(new KestCloudUploadFile());
        none.Reset();
        // The address is emptied after the reset, since `Reset` fills in the example address and
        // the check would find nothing to say.
        none.url = "";
        var bound = state.AddAction(new KestCloudDownloadFile());
        bound.Reset();
        // An address bound to a variable gets no text although the variable is empty now, because
        // it can still be filled before the state is entered. This is the one action of the five
        // missing from the list below.
        bound.url = StringParam.Bound("address");
        var memory = state.AddAction(new KestCloudUploadKestFile());
        // The reset leaves the example address in place, so the only complaint about this action
        // is its missing file.
        memory.Reset();

        Assert.Empty(m.Prepare());

        // `Assert.Collection` requires exactly one text for each inspector, in the order the
        // actions were added. `EndsWith` leaves the beginning of each text open.
        Assert.Collection(
            m.CheckTexts,
            t => Assert.EndsWith("(KestFileSize): Kest File is none: bind it to the object variable that holds the file.", t, StringComparison.Ordinal),
            t => Assert.EndsWith("(KestSpreadsheetCreate): Kest Spreadsheet is none: bind it to the object variable that holds the spreadsheet.", t, StringComparison.Ordinal),
            t => Assert.EndsWith("(KestCloudUploadFile): URL is empty: give the address of the cloud server.", t, StringComparison.Ordinal),
            t => Assert.EndsWith("(KestCloudUploadKestFile): Kest File is none: bind it to the object variable that holds the file.", t, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each kind of object appears twice, once on an action without settings and once on one with
    /// them, because the parameter is declared separately for the two.
    /// </summary>
    public static TheoryData<StateAction, string> HeldObjectBases => new()
    {
        { new KestFileSize(), "Kest File is none: bind it to the object variable that holds the file." },
        { new KestFileSync(), "Kest File is none: bind it to the object variable that holds the file." },
        { new KestSpreadsheetGetCell(), "Kest Spreadsheet is none: bind it to the object variable that holds the spreadsheet." },
        { new KestSpreadsheetLoad(), "Kest Spreadsheet is none: bind it to the object variable that holds the spreadsheet." },
    };

    [Theory]
    [MemberData(nameof(HeldObjectBases))]
    public void Each_base_with_a_file_or_spreadsheet_parameter_checks_it_and_a_reset_clears_it(StateAction action, string none)
    {
        // The field is found by name, as the actions have no common type that declares it. A row
        // with another file action must also be added to this pattern; otherwise the spreadsheet
        // name is looked up, `GetField` returns null and the next use of `held` throws.
        var held = action.GetType().GetField(action is KestFileSize or KestFileSync ? "fsmKestFile" : "fsmKestSpreadsheet")!;
        var error = (ActionBase)action;
        // No machine or variable called "thing" exists here: the check only asks whether the
        // parameter is bound, not whether the variable can be found.
        held.SetValue(action, ObjectParam.Bound("thing"));
        error.errorMessage = "old";
        // An empty string means that the check has no complaint, which makes the text after the
        // reset the result of the reset alone.
        Assert.Equal("", action.ErrorCheck());

        action.Reset();

        Assert.True(((ObjectParam)held.GetValue(action)!).IsNone);
        Assert.Equal(none, action.ErrorCheck());
        Assert.Equal("", error.errorMessage.Value);
    }

    /// <summary>Runs a callback on entering its state, to look at what the state before left.</summary>
    private sealed class Probe(Action onEnter) : StateAction
    {
        /// <summary>
        /// A class with a primary constructor must chain its other constructors to it, so a probe
        /// made without a callback gets one that does nothing.
        /// </summary>
        public Probe()
            : this(() => { })
        {
        }

        public override void OnEnter()
        {
            // The callback comes before `Finish`, so it sees the variables as the previous state
            // left them, before anything that follows from finishing can change them.
            onEnter();
            Finish();
        }
    }
}
