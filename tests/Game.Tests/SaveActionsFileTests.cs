/*
 * Runs the save actions inside small state machines and checks what they leave in machine
 * variables, in-memory files and files on disk. Most tests go through RunOne, which puts one
 * action into a machine, runs it and takes one step; tests that need several actions in order
 * build their states by hand and prepare each action with Reset. Direct KestApi calls with the
 * host's settings set up or inspect the same files that the actions reach through their own
 * defaults, so both sides must agree on folder and file name. Outcomes are read from the active
 * state, the action's errorMessage, the host's error list and the stored data.
 */
using System.Numerics;
using System.Text;
using Openfield.Engine;
using Openfield.Game.Packages.KestKit;
using Openfield.Game.SaveActions;
using Openfield.Kest;
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Tests;

/// <summary>The actions on files in storage and on in-memory files, on real files in the host's save folder.</summary>
public sealed class SaveActionsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so a case
    /// gets its own host and Dispose ends it afterwards.
    /// </summary>
    private readonly SaveActionsHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Variables are added before the action goes in and the machine runs, so a parameter bound by
    /// name, such as StringParam.Bound("text"), has a variable to find. Only one step is taken: a
    /// test that expects "Done" or "Failed" relies on the action finishing within it. The machine
    /// is returned so the caller can read its state and variables.
    /// </summary>
    private StateMachine RunOne<T>(T action, Action<T>? configure = null, Action<StateMachine>? variables = null)
        where T : StateAction
    {
        var m = host.Machine();
        variables?.Invoke(m);
        host.Single(m, action, configure);
        host.Run(m);
        host.Step();
        return m;
    }

    /// <summary>
    /// The starting values differ from those the tests put into snapshots (gold 0 against 250,
    /// speed 1 against 2.5), so a variable that was not loaded can be told from one that was.
    /// </summary>
    private static void AddGameVariables(StateMachine m)
    {
        m.Variables.Add("gold", 0);
        m.Variables.Add("speed", 1f);
        m.Variables.Add("name", "nobody");
        m.Variables.Add("spawn", Vector3.Zero);
        m.Variables.Add(new ArrayVariable("bag", VariableType.String));
    }

    /// <summary>
    /// Writes the wrapper directly instead of through SaveAll, so a LoadAll test can choose exactly
    /// which entries exist and does not depend on SaveAll working.
    /// </summary>
    private void SaveSnapshot(string key, MachineVariablesWrapper wrapper) => KestApi.Save(key, wrapper, host.Settings());

    [Fact]
    public void LoadAll_fills_the_machines_variables_from_the_snapshot_and_keeps_those_it_lacks()
    {
        // "name" is left out on purpose: it must still read "nobody" at the end, which shows that
        // a missing entry leaves its variable alone instead of clearing it.
        SaveSnapshot("slot", new MachineVariablesWrapper
        {
            objs = { ["gold"] = 250, ["speed"] = 2.5f, ["spawn"] = new Vector3(1, 2, 3) },
            arrays = { ["bag"] = ["rope", "lamp"] },
        });

        var m = RunOne(new LoadAll(), a => a.key = "slot", AddGameVariables);

        Assert.Equal("Done", m.ActiveState?.Name);
        Assert.Equal(250, m.Variables.Get<int>("gold"));
        Assert.Equal(2.5f, m.Variables.Get<float>("speed"));
        Assert.Equal(new Vector3(1, 2, 3), m.Variables.Get<Vector3>("spawn"));
        Assert.Equal(["rope", "lamp"], ((ArrayVariable)m.Variables["bag"]).ToArray());
        Assert.Equal("nobody", m.Variables.Get<string>("name"));
    }

    [Fact]
    public void LoadAll_with_a_key_that_is_not_in_the_file_changes_no_variable_sends_the_error_event_and_finishes()
    {
        // The file exists and holds a different key, so the failure comes from the missing key and
        // not from a missing file.
        SaveSnapshot("slot", new MachineVariablesWrapper { objs = { ["gold"] = 250 } });
        var action = new LoadAll();

        var m = RunOne(action, a =>
        {
            a.key = "other";
            // With an error event set, the failure moves the machine to "Failed"; the action must
            // still count as finished.
            a.errorEvent = "error";
        }, AddGameVariables);

        Assert.Equal("Failed", m.ActiveState?.Name);
        Assert.True(action.Finished);
        Assert.Contains("'other'", action.errorMessage.Value, StringComparison.Ordinal);
        Assert.Equal(0, m.Variables.Get<int>("gold"));
    }

    [Theory]
    [InlineData(false, true, 0, 77)]
    [InlineData(true, false, 250, 0)]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, true, 250, 77)]
    public void LoadAll_fills_only_the_variable_sets_its_flags_name(bool local, bool global, int localGold, int globalLevel)
    {
        // The one snapshot holds both names, but gold exists only in the machine and level only
        // among the globals. With local true and global false, gold becomes 250 and level stays 0.
        // An entry without a matching variable in the chosen sets is no error, and neither is
        // choosing no set at all.
        SaveSnapshot("slot", new MachineVariablesWrapper { objs = { ["gold"] = 250, ["level"] = 77 } });
        var globals = GlobalVariables.Of(host.Runtime);
        globals.Add("level", 0);

        var m = RunOne(new LoadAll(), a =>
        {
            a.key = "slot";
            a.loadFsmVariables = local;
            a.loadGlobalVariables = global;
        }, AddGameVariables);

        Assert.Equal("Done", m.ActiveState?.Name);
        Assert.Empty(host.Errors);
        Assert.Equal(localGold, m.Variables.Get<int>("gold"));
        Assert.Equal(globalLevel, globals.Get<int>("level"));
    }

    [Fact]
    public void A_snapshot_value_that_does_not_fit_its_variable_fails_naming_it_and_changes_nothing()
    {
        // "north" cannot become a vector, while gold comes first and would fit by itself. That
        // gold still reads 0 afterwards rules out a load that writes entries one by one until it
        // meets a bad one.
        SaveSnapshot("slot", new MachineVariablesWrapper { objs = { ["gold"] = 250, ["spawn"] = "north" } });
        var action = new LoadAll();

        var m = RunOne(action, a => a.key = "slot", AddGameVariables);

        // No error event is set here, so the machine ends in "Done" in spite of the failure, which
        // shows only in errorMessage and in a single logged error.
        Assert.Equal("Done", m.ActiveState?.Name);
        Assert.Contains("'spawn'", action.errorMessage.Value, StringComparison.Ordinal);
        Assert.Equal(0, m.Variables.Get<int>("gold"));
        Assert.Single(m.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void SaveAll_and_LoadAll_bring_every_kind_of_variable_back_and_leave_out_references_and_skipped_names()
    {
        var first = host.Machine("First");
        AddGameVariables(first);
        first.Variables.Add(new EnumVariable("where", typeof(KestLocation), KestLocation.Cache));
        first.Variables.Add("tint", new Color(0.25f, 0.5f, 0.75f, 1f));
        first.Variables.Add("path", Curve.Linear(0f, 1f, 2f, 5f));
        first.Variables.Add("flat", new Vector2(3, 4));
        first.Variables.Add("alive", true);
        // A reference to a live object, which the snapshot must leave out: the second machine's
        // "target" has to stay null after loading.
        first.Variables.Add<object?>("target", first.Owner);
        first.Variables.Add("secret", "hunter2");
        first.Variables.Set("gold", 999);
        first.Variables.Set("speed", 0.1f);
        first.Variables.Set("name", "Ada");
        first.Variables.Set("spawn", new Vector3(-5, 0.5f, 12));
        ((ArrayVariable)first.Variables["bag"]).SetValues(new[] { "map", "key" });
        host.Single(first, new SaveAll(), a =>
        {
            a.key = "slot";
            a.skipVariables = ArrayParam.Of(VariableType.String, "secret");
        });
        host.Run(first);
        host.Step();
        Assert.Equal("Done", first.ActiveState?.Name);
        Assert.Empty(host.Errors);

        // LoadAll fills variables that already exist, so the second machine must declare the same
        // names and kinds before it loads.
        var second = host.Machine("Second");
        AddGameVariables(second);
        second.Variables.Add(new EnumVariable("where", typeof(KestLocation)));
        second.Variables.Add("tint", Color.black);
        second.Variables.Add("path", new Curve());
        second.Variables.Add("flat", Vector2.Zero);
        second.Variables.Add("alive", false);
        second.Variables.Add<object?>("target", null);
        second.Variables.Add("secret", "");
        host.Single(second, new LoadAll(), a => a.key = "slot");
        host.Run(second);
        host.Step();

        Assert.Equal("Done", second.ActiveState?.Name);
        Assert.Empty(host.Errors);
        // The loop covers the values that compare by equality. The array and the curve are checked
        // by content below, since loading yields separate objects, and "target" and "secret" are
        // expected not to come across.
        foreach (var name in new[] { "gold", "speed", "name", "spawn", "where", "tint", "flat", "alive" })
        {
            Assert.Equal(first.Variables[name].RawValue, second.Variables[name].RawValue);
        }

        Assert.Equal(["map", "key"], ((ArrayVariable)second.Variables["bag"]).ToArray());
        Assert.Equal(ValueText.FormatCurve(first.Variables.Get<Curve>("path")), ValueText.FormatCurve(second.Variables.Get<Curve>("path")));
        Assert.Null(second.Variables["target"].RawValue);
        Assert.Equal("", second.Variables.Get<string>("secret"));
        // Looks into the file too, because an unchanged "secret" in the second machine would also
        // result if the value had been saved and merely ignored on loading.
        Assert.DoesNotContain("hunter2", File.ReadAllText(host.SavePath("SaveFile.kest")), StringComparison.Ordinal);
    }

    [Fact]
    public void LoadRawString_gives_the_file_as_text_or_its_bytes_in_base64()
    {
        KestApi.Save("name", "Æsir ✦", host.Settings());
        // The expected strings are computed from the bytes on disk, so the test holds whatever
        // layout the file has.
        var bytes = File.ReadAllBytes(host.SavePath("SaveFile.kest"));
        var text = new LoadRawString();
        var base64 = new LoadRawString();

        var m = RunOne(text, a => a.str = StringParam.Bound("text"), v => v.Variables.Add("text", ""));
        var n = RunOne(base64, a =>
        {
            a.str = StringParam.Bound("text");
            a.useBase64Encoding = true;
        }, v => v.Variables.Add("text", ""));

        Assert.Equal(Encoding.UTF8.GetString(bytes), m.Variables.Get<string>("text"));
        Assert.Equal(Convert.ToBase64String(bytes), n.Variables.Get<string>("text"));
        Assert.NotEqual(m.Variables.Get<string>("text"), n.Variables.Get<string>("text"));
    }

    [Fact]
    public void LoadRawString_in_base64_keeps_every_byte_of_the_file_also_those_text_would_drop()
    {
        // a byte-order mark, which the text drops, and bytes that are no UTF-8
        byte[] bytes = [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i', 0xFF, 0x00, 0xC3];
        KestApi.SaveRaw(bytes, host.Settings());
        var base64 = new LoadRawString();

        var m = RunOne(base64, a =>
        {
            a.str = StringParam.Bound("text");
            a.useBase64Encoding = true;
        }, v => v.Variables.Add("text", ""));

        Assert.Equal("Done", m.ActiveState?.Name);
        // Three bytes give four characters: EF BB BF becomes "77u/", 68 69 FF becomes "aGn/", and
        // the remaining 00 C3 becomes "AMM=" with one padding sign, so eight bytes make twelve
        // characters.
        Assert.Equal("77u/aGn/AMM=", m.Variables.Get<string>("text"));
        Assert.Equal(bytes, Convert.FromBase64String(m.Variables.Get<string>("text")));
    }

    [Fact]
    public void CacheFile_then_StoreCachedFile_bring_a_cached_copy_back_to_disk()
    {
        KestApi.Save("gold", 5, host.Settings());
        RunOne(new CacheFile());
        // The copy on disk goes after caching and before storing, so the value read at the end can
        // only come from the cache.
        File.Delete(host.SavePath("SaveFile.kest"));
        Assert.Equal(5, KestApi.Load<int>("gold", new KestSettings { location = KestLocation.Cache }));

        var m = RunOne(new StoreCachedFile());

        Assert.Equal("Done", m.ActiveState?.Name);
        Assert.Equal(5, KestApi.Load<int>("gold", host.Settings()));
    }

    [Fact]
    public void CreateBackup_and_DeleteFile_work_on_the_named_file()
    {
        KestApi.Save("gold", 5, host.Settings("slot.kest"));
        // The backup has to be made while the file still exists; restoring it after the delete
        // shows that deleting the file leaves its backup in place.
        RunOne(new CreateBackup(), a => a.filePath = "slot.kest");
        RunOne(new Openfield.Game.SaveActions.DeleteFile(), a => a.filePath = "slot.kest");

        Assert.False(File.Exists(host.SavePath("slot.kest")));
        Assert.True(KestApi.RestoreBackup(host.Settings("slot.kest")));
        Assert.Equal(5, KestApi.Load<int>("gold", host.Settings("slot.kest")));
    }

    [Fact]
    public void DeleteDirectory_removes_a_folder_but_refuses_the_save_folder_itself()
    {
        KestApi.Save("gold", 5, host.Settings("slots/a.kest"));
        KestApi.Save("gold", 6, host.Settings("keep.kest"));
        RunOne(new DeleteDirectory(), a => a.directoryPath = "slots");
        Assert.False(Directory.Exists(host.SavePath("slots")));

        // Run without configuring directoryPath, so the default applies, which the action treats
        // as the save folder itself. The file kept there must survive the refusal.
        var refused = new DeleteDirectory();
        RunOne(refused);
        Assert.Contains("Refusing", refused.errorMessage.Value, StringComparison.Ordinal);
        Assert.True(File.Exists(host.SavePath("keep.kest")));
    }

    [Fact]
    public void The_in_memory_file_actions_work_on_the_file_in_the_object_variable()
    {
        // With syncWithFile false the file starts empty and lives in memory only, so memory.kest
        // gets its content from the KestFileSync action further down.
        var file = new KestFile(host.Settings("memory.kest"), syncWithFile: false);
        file.Save("a", 1);
        file.Save("b", "two");
        file.Save("c", 3f);
        // Taken before the machine runs, because later states delete a key and then clear this
        // same file object.
        var rawBefore = file.LoadRawString();
        var m = host.Machine();
        m.Variables.Add<object?>("file", new FsmKestFile(file));
        m.Variables.Add(new ArrayVariable("keys", VariableType.String));
        m.Variables.Add("size", -1);
        m.Variables.Add("raw", "");
        // The reading actions share the first state so they see all three keys before "Trim"
        // removes one.
        var s1 = m.AddState("Keys");
        s1.AddAction(Reset(new KestFileGetKeys(), a => { a.fsmKestFile = ObjectParam.Bound("file"); a.keys = ArrayParam.Bound("keys", VariableType.String); }));
        s1.AddAction(Reset(new KestFileSize(), a => { a.fsmKestFile = ObjectParam.Bound("file"); a.size = IntParam.Bound("size"); }));
        s1.AddAction(Reset(new KestFileLoadRawString(), a => { a.fsmKestFile = ObjectParam.Bound("file"); a.str = StringParam.Bound("raw"); }));
        s1.AddTransition(StateMachine.FinishedEvent, "Trim");
        var s2 = m.AddState("Trim");
        // Order matters: the delete comes before the sync so that "b" never reaches the disk, and
        // the clear waits for the next state so that "a" and "c" do.
        s2.AddAction(Reset(new KestFileDeleteKey(), a => { a.fsmKestFile = ObjectParam.Bound("file"); a.key = "b"; }));
        s2.AddAction(Reset(new KestFileSync(), a => a.fsmKestFile = ObjectParam.Bound("file")));
        s2.AddTransition(StateMachine.FinishedEvent, "Clear");
        m.AddState("Clear").AddAction(Reset(new KestFileClear(), a => a.fsmKestFile = ObjectParam.Bound("file")));
        host.Run(m);

        // A single step carries the machine through all three states, as each finishes at once and
        // passes on by the finished event.
        host.Step();

        Assert.Empty(host.Errors);
        Assert.Equal(["a", "b", "c"], ((ArrayVariable)m.Variables["keys"]).ToArray());
        Assert.Equal(rawBefore, m.Variables.Get<string>("raw"));
        // The size counts bytes of the UTF-8 text, not characters.
        Assert.Equal(Encoding.UTF8.GetByteCount(m.Variables.Get<string>("raw")), m.Variables.Get<int>("size"));
        // Clearing empties the memory only: the disk keeps what the sync wrote.
        Assert.Equal(["a", "c"], KestApi.GetKeys(host.Settings("memory.kest")));
        Assert.Empty(file.GetKeys());
    }

    [Fact]
    public void KestFileSync_without_override_uses_the_files_own_settings_whatever_the_parameters_say()
    {
        var file = new KestFile(host.Settings("own.kest"), syncWithFile: false);
        file.Save("a", 1);

        RunOne(new KestFileSync(), a =>
        {
            a.fsmKestFile = new ObjectParam(new FsmKestFile(file));
            a.path = "elsewhere.kest";
            a.format = KestFormat.Binary;
        });
        Assert.True(File.Exists(host.SavePath("own.kest")));
        Assert.False(File.Exists(host.SavePath("elsewhere.kest")));

        // The same file object is synced again, now with the override on, so the path that was
        // ignored before decides where the data goes.
        RunOne(new KestFileSync(), a =>
        {
            a.fsmKestFile = new ObjectParam(new FsmKestFile(file));
            a.overrideDefaultSettings = true;
            a.path = "elsewhere.kest";
        });
        Assert.Equal(1, KestApi.Load<int>("a", host.Settings("elsewhere.kest")));
    }

    /// <summary>
    /// The two rows are an empty variable and one holding the wrong type; the message must say
    /// which, naming the type found in the second case.
    /// </summary>
    [Theory]
    [InlineData(null, "holds nothing")]
    [InlineData("a text", "String")]
    public void An_in_memory_action_without_a_Kest_File_fails_through_the_error_convention(string? held, string expected)
    {
        var action = new KestFileSize();
        var m = RunOne(action, a =>
        {
            a.fsmKestFile = new ObjectParam(held);
            a.errorEvent = "error";
        });

        Assert.Equal("Failed", m.ActiveState?.Name);
        Assert.Contains(expected, action.errorMessage.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void KestFileCreate_puts_a_file_for_the_path_into_the_variable_starting_from_what_is_stored()
    {
        // Stored before the action runs, so reading 8 from the new object proves it began with the
        // content on disk and not empty.
        KestApi.Save("gold", 8, host.Settings("slot.kest"));
        var m = RunOne(new KestFileCreate(), a =>
        {
            a.fsmKestFile = ObjectParam.Bound("file");
            a.filePath = "slot.kest";
        }, v => v.Variables.Add<object?>("file", null));

        var made = Assert.IsType<FsmKestFile>(m.Variables["file"].RawValue);
        Assert.Equal(8, made.file.Load<int>("gold"));
        Assert.Equal(host.SavePath("slot.kest"), made.file.settings.FullPath);
    }

    [Fact]
    public void SaveValue_and_LoadValue_keep_one_variable_under_a_key_read_back_as_the_variables_type()
    {
        var m = host.Machine();
        m.Variables.Add(new EnumVariable("mode", typeof(KestFormat), KestFormat.Binary));
        m.Variables.Add(new ArrayVariable("scores", VariableType.Int)).SetValues(new object[] { 3, 1, 2 });
        // The values are loaded into separate variables whose names differ from the keys, so a
        // match proves that the key links them and that the result was not simply left over from
        // saving.
        m.Variables.Add(new EnumVariable("modeBack", typeof(KestFormat)));
        m.Variables.Add(new ArrayVariable("scoresBack", VariableType.Int));
        var save = m.AddState("Save");
        save.AddAction(Reset(new SaveValue(), a => { a.key = "mode"; a.value = AnyParam.Bound("mode"); }));
        save.AddAction(Reset(new SaveValue(), a => { a.key = "scores"; a.value = AnyParam.Bound("scores"); }));
        save.AddTransition(StateMachine.FinishedEvent, "Load");
        var load = m.AddState("Load");
        load.AddAction(Reset(new LoadValue(), a => { a.key = "mode"; a.value = AnyParam.Bound("modeBack"); }));
        load.AddAction(Reset(new LoadValue(), a => { a.key = "scores"; a.value = AnyParam.Bound("scoresBack"); }));
        host.Run(m);

        host.Step();

        Assert.Empty(host.Errors);
        Assert.Equal(KestFormat.Binary, m.Variables["modeBack"].RawValue);
        Assert.Equal([3, 1, 2], ((ArrayVariable)m.Variables["scoresBack"]).ToArray());
    }

    /// <summary>
    /// Reset must come before configure, since it puts the parameters back to their defaults and
    /// would wipe what the test has set. The same instance is returned so the call can sit inside
    /// AddAction.
    /// </summary>
    private static T Reset<T>(T action, Action<T> configure)
        where T : StateAction
    {
        action.Reset();
        configure(action);
        return action;
    }
}
