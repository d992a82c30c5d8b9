/*
 * Saves values and loads them back in each storage variant, and checks the JSON text, changes of
 * format and hand-edited files. Case wraps a value in a delegate that saves it and loads it as the
 * same static type; the Cases table holds these delegates by name. AllCases pairs the names with
 * Storage.All, and the theory turns both strings back into settings and a delegate. Tests that
 * write a file by hand call EnsureFolder first, because the target folder may not exist yet.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Kest.Tests;

public sealed class RoundTripTests : IDisposable
{
    private readonly SaveFolder folder = new();

    /// <summary>
    /// Static field initialisers run before this body, so the Cases table is already built when
    /// Register is called. The delegates in it save and load only later, from the tests, when
    /// registration is done.
    /// </summary>
    static RoundTripTests() => SampleTypes.Register();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A new entry is picked up by AllCases without further change. Several values aim at edges:
    /// the time span of -90061001 ms is minus 1 day, 1 hour, 1 minute, 1 second and 1 ms, so each
    /// part is non-zero. The marker-like keys __type and value are the names a tagged entry uses
    /// itself, so such a dictionary must not be mistaken for one.
    /// </summary>
    private static readonly Dictionary<string, Func<KestSettings, (object? Expected, object? Actual)>> Cases = new()
    {
        ["int"] = Case(-123_456),
        ["long extremes"] = Case(new[] { long.MinValue, long.MaxValue }),
        ["ulong max"] = Case(ulong.MaxValue),
        ["small integers"] = Case(((sbyte)-128, (byte)255, (short)-32768, (ushort)65535, uint.MaxValue)),
        ["float"] = Case(new[] { 0.1f, -0f, float.Epsilon, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity }),
        ["double"] = Case(new[] { 0.1, double.MinValue, double.Epsilon, double.NaN, double.NegativeInfinity }),
        ["decimal"] = Case(new[] { decimal.MaxValue, -0.0000000000000000000000000001m, 1.50m }),
        ["bool"] = Case(new[] { true, false }),
        ["char"] = Case('é'),
        ["string"] = Case("say \"hi\", then\nleave \\ 🎮 ümlaut"),
        ["empty string"] = Case(""),
        ["null string"] = Case<string?>(null),
        ["vectors"] = Case((new Vector2(1.5f, -2f), new Vector3(1, 2, 3), new Vector4(-1, 0.25f, 8, 1e-7f))),
        ["quaternion"] = Case(Quaternion.CreateFromYawPitchRoll(0.3f, -1.1f, 2f)),
        ["color"] = Case(new Color(0.1f, 0.2f, 0.3f, 0.4f)),
        ["bytes"] = Case(new byte[] { 0, 1, 254, 255 }),
        ["empty bytes"] = Case(Array.Empty<byte>()),
        ["time values"] = Case((new DateTime(2026, 12, 23, 9, 30, 1, 123, DateTimeKind.Utc), TimeSpan.FromMilliseconds(-90061001), Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"))),
        ["int array"] = Case(new[] { 3, 1, 2 }),
        ["empty array"] = Case(Array.Empty<int>()),
        ["jagged array"] = Case(new[] { new[] { 1 }, Array.Empty<int>(), new[] { 2, 3 } }),
        ["list of vectors"] = Case(new List<Vector3> { Vector3.UnitX, new(-4, 5, 6) }),
        ["list of lists"] = Case(new List<List<string>> { new() { "a", "b" }, new() }),
        ["dictionary"] = Case(new Dictionary<string, Color> { ["sky"] = Color.blue, [""] = Color.clear, ["ö"] = Color.red }),
        ["dictionary with marker-like keys"] = Case(new Dictionary<string, int> { ["__type"] = 1, ["value"] = 2, ["___x"] = 3 }),
        ["enum"] = Case(Faction.Blue),
        ["flags enum"] = Case(Perks.Fast | Perks.Stealthy),
        ["undefined enum value"] = Case((Faction)99),
        ["nullable"] = Case(new int?[] { 5, null }),
        ["class with fields and properties"] = Case(new PlayerState
        {
            name = "Ada, \"the\" first",
            level = 12,
            health = 87.5f,
            position = new Vector3(1024.25f, 3, -77),
            rotation = Quaternion.CreateFromAxisAngle(VectorMath.Up, 1.25f),
            tint = new Color(1, 0.5f, 0, 1),
            inventory = ["sword", "rope"],
            counters = new() { ["kills"] = 3 },
            faction = Faction.Red,
            perks = Perks.Strong,
            bestLap = 61,
            grid = [[1, 2], [3]],
            Stats = new PlayerStats { Xp = 9_000_000_000, Distance = 12.5 },
        }),
        ["positional record"] = Case(new Checkpoint("World", new Vector3(1, 2, 3), 4)),
        ["struct"] = Case(new TileCoord { x = -3, z = 7 }),
        ["null class"] = Case<PlayerState?>(null),
        ["object slot"] = Case<object>(3.5f),
        ["variables snapshot"] = Case(SampleTypes.Snapshot()),
    };

    public static TheoryData<string, string> AllCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var storage in Storage.All)
        {
            foreach (var name in Cases.Keys)
            {
                // Only strings go into the data, since xunit can serialise them and show each pair
                // as a test of its own; a delegate could not be carried that way.
                data.Add(storage.ToString(), name);
            }
        }
        return data;
    }

    /// <summary>
    /// T is fixed by the static type of the argument, not by the runtime one.
    /// Case&lt;object&gt;(3.5f) therefore saves and loads through object and checks that the float
    /// comes back as the stored type.
    /// </summary>
    private static Func<KestSettings, (object?, object?)> Case<T>(T value) => settings =>
    {
        Kest.Save("value", value, settings);
        // Returns the original value beside the loaded one, so the caller can compare them without
        // knowing T.
        return (value, Kest.Load<T>("value", settings));
    };

    /// <summary>
    /// Single throws when no storage has this text or when two share it, so the ToString texts in
    /// Storage.All must stay unique.
    /// </summary>
    private static Storage Parse(string storage) => Storage.All.Single(s => s.ToString() == storage);

    [Theory]
    [MemberData(nameof(AllCases))]
    public void Every_value_type_loads_back_as_it_was_saved(string storage, string name)
    {
        var settings = Parse(storage).In(folder);
        (var expected, var actual) = Cases[name](settings);
        DeepEqual.Assert(expected, actual);
    }

    [Theory]
    [MemberData(nameof(StorageNames))]
    public void Keys_of_a_file_keep_their_values_when_others_are_saved_or_deleted(string storage)
    {
        var settings = Parse(storage).In(folder);
        Kest.Save("hp", 10, settings);
        Kest.Save("name", "Ada", settings);
        Kest.Save("pos", new Vector3(1, 2, 3), settings);
        // Saving an existing key replaces its value but keeps its place: the key list below still
        // starts with hp.
        Kest.Save("hp", 11, settings);
        // Deletes the middle one of the three keys, so that an error in cutting it out would
        // damage a neighbour on either side.
        Kest.DeleteKey("name", settings);

        Assert.Equal(["hp", "pos"], Kest.GetKeys(settings));
        Assert.Equal(11, Kest.Load<int>("hp", settings));
        Assert.Equal(new Vector3(1, 2, 3), Kest.Load<Vector3>("pos", settings));
        Assert.True(Kest.KeyExists("pos", settings));
        Assert.False(Kest.KeyExists("name", settings));
    }

    public static TheoryData<string> StorageNames() => new(Storage.All.Select(s => s.ToString()));

    [Theory]
    [MemberData(nameof(StorageNames))]
    public void Raw_content_of_any_size_comes_back_byte_for_byte(string storage)
    {
        var settings = Parse(storage).In(folder);
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        var random = new Random(7);
        // sizes around the buffers' first sizes; random bytes grow under compression
        foreach (var size in new[] { 1, 255, 256, 257, 4096, 70_000, 300_001 })
        {
            // The same file is reused for each size, so each save must replace the previous
            // content completely and not add to it.
            var content = new byte[size];
            random.NextBytes(content);
            // never the mark of an encrypted file
            content[0] = (byte)'x';

            Kest.SaveRaw(content, settings);

            Assert.Equal(content, Kest.LoadRawBytes(settings));
            // Only without encryption and compression does the file hold the content as it is; for
            // the other storages the load above is the check.
            if (settings.encryptionType == KestEncryptionType.None && settings.compressionType == KestCompressionType.None)
            {
                Assert.Equal(content, File.ReadAllBytes(settings.FullPath));
            }
        }
    }

    [Fact]
    public void A_file_changes_format_with_the_settings_and_keeps_its_old_keys()
    {
        // These settings and the binary ones below name the same file and differ only in format,
        // which is why the test can look for the binary mark at json.FullPath.
        var json = folder.Settings();
        Kest.Save("snapshot", SampleTypes.Snapshot(), json);
        Kest.Save("hp", 7, json);

        var binary = folder.Settings(format: KestFormat.Binary);
        // Saving one key rewrites the whole file in the format of the settings used, including the
        // entries that were written as JSON.
        Kest.Save("extra", 1.25f, binary);
        Assert.StartsWith("KSTB", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(json.FullPath), 0, 4));

        // keys written as JSON text come back with their types after the file became binary, and back again
        Kest.Save("more", "x", json);
        Assert.Equal(7, Kest.Load<int>("hp", json));
        Assert.Equal(1.25f, Kest.Load<float>("extra", binary));
        var snapshot = Kest.Load<VariablesSnapshot>("snapshot", binary);
        // The snapshot holds its values as objects, so their types survive only if the tags were
        // carried through each conversion. A bare JSON number could not tell int from float.
        Assert.IsType<int>(snapshot.objs["count"]);
        Assert.IsType<float>(snapshot.objs["speed"]);
        Assert.IsType<Vector3>(snapshot.objs["target"]);
        Assert.IsType<Quaternion>(snapshot.objs["turn"]);
    }

    [Fact]
    public void Json_files_are_readable_text()
    {
        // Expects exact text, so a change to spacing, member order or number format fails here
        // even if files still load. 0.1f is the telling value: widened to double it would be
        // written as 0.10000000149011612.
        var settings = folder.Settings();
        Kest.Save("score", 42, settings);
        Kest.Save("speed", 0.1f, settings);
        Kest.Save("spawn", new Vector3(1, 2, 3), settings);

        // written compact after the mark of the form, one [type, value] pair after another
        var text = File.ReadAllText(settings.FullPath);
        Assert.StartsWith("{\"__format\":2,\"score\":", text);
        Assert.Contains("\"score\":[\"int\",42]", text);
        // the shortest text that reads back as the same float, not its double expansion
        Assert.Contains("\"speed\":[\"float\",0.1]", text);
        Assert.Contains("\"spawn\":[\"Vector3\",{\"x\":1,\"y\":2,\"z\":3}]", text);
        // With these settings, the raw string is the file's text unchanged, including the leading
        // mark.
        Assert.Equal(text, Kest.LoadRawString(settings));
    }

    [Fact]
    public void Hand_edited_json_without_type_names_still_loads()
    {
        var settings = folder.Settings();
        // The text has a comment and a trailing comma, neither of which strict JSON allows, and
        // its entries carry no type tag.
        File.WriteAllText(settings.FullPath.EnsureFolder(), """
            {
              // designers may write plain values
              "lives": 3,
              "spawn": { "x": 1, "y": 2.5, "z": -3 },
              "tags": ["a", "b"],
              "anything": [1, 2.5, "three", { "k": true }],
            }
            """);

        Assert.Equal(3, Kest.Load<int>("lives", settings));
        // Without a tag the requested type decides, so the same 3 loads as int and as float.
        Assert.Equal(3f, Kest.Load<float>("lives", settings));
        Assert.Equal(new Vector3(1, 2.5f, -3), Kest.Load<Vector3>("spawn", settings));
        Assert.Equal(["a", "b"], Kest.Load<List<string>>("tags", settings));
        var anything = Kest.Load<object?[]>("anything", settings);
        // For object elements the form of the JSON value decides: 1 becomes an int, 2.5 a double,
        // and an object a dictionary with string keys.
        Assert.IsType<int>(anything[0]);
        Assert.IsType<double>(anything[1]);
        Assert.Equal(true, ((Dictionary<string, object?>)anything[3]!)["k"]);
    }

    [Fact]
    public void Hand_written_values_keep_loading_after_the_file_is_saved_again()
    {
        var settings = folder.Settings();
        File.WriteAllText(settings.FullPath.EnsureFolder(), """
            {
              "lives": 3,
              "tags": ["a", "b"],
              "anything": [1, "two"],
              "spawn": { "x": 1, "y": 2.5, "z": -3 }
            }
            """);

        // rewritten as pairs; a two-item list starting with a string must not turn into one
        Kest.Save("added", 1, settings);

        Assert.StartsWith("{\"__format\":2,", File.ReadAllText(settings.FullPath));
        Assert.Equal(3, Kest.Load<int>("lives", settings));
        Assert.Equal(["a", "b"], Kest.Load<List<string>>("tags", settings));
        // Loading as object?[] asks for no string elements, so it shows what the file itself says
        // about the list.
        Assert.Equal(["a", "b"], Kest.Load<object?[]>("tags", settings));
        Assert.Equal([1, "two"], Kest.Load<object?[]>("anything", settings));
        Assert.Equal(new Vector3(1, 2.5f, -3), Kest.Load<Vector3>("spawn", settings));
        Assert.Equal(1, Kest.Load<int>("added", settings));
    }

    /// <summary>
    /// The second argument lists the expected keys in file order. Where the mark is recognised it
    /// is not a key; in the other rows __format is an ordinary entry. With two members of that
    /// name, the first is the mark and the second a key.
    /// </summary>
    [Theory]
    // the mark counts only as the first member and with the number 2
    [InlineData("""{"__format":{"__type":"int","value":2},"k":{"__type":"int","value":5}}""", "__format,k")]
    [InlineData("""{"__format":3,"k":{"__type":"int","value":5}}""", "__format,k")]
    [InlineData("""{"k":{"__type":"int","value":5},"__format":2}""", "k,__format")]
    [InlineData("""{"__format":2,"k":["int",5]}""", "k")]
    [InlineData("""{"__format":2,"__format":["int",2],"k":["int",5]}""", "__format,k")]
    // in a file of pairs, a list that is not a pair of a name and a value is a plain value
    [InlineData("""{"__format":2,"k":["int",5],"ids":[1,2,3],"none":[]}""", "k,ids,none")]
    public void The_mark_of_a_file_of_pairs_is_told_from_keys(string json, string keys)
    {
        var settings = folder.Settings();
        File.WriteAllText(settings.FullPath.EnsureFolder(), json);

        Assert.Equal(keys.Split(','), Kest.GetKeys(settings));
        Assert.Equal(5, Kest.Load<int>("k", settings));
        // Only the last row has these extra keys. [1,2,3] has three items and [] has none, so
        // neither can be a pair.
        if (keys.Contains("ids", StringComparison.Ordinal))
        {
            Assert.Equal([1, 2, 3], Kest.Load<List<int>>("ids", settings));
            Assert.Empty(Kest.Load<object?[]>("none", settings));
        }

        // and a save keeps every key as it was
        var before = Kest.GetKeys(settings).Select(k => Kest.Load<object?>(k, settings)).ToList();
        // Stores the value that k already has: the file is rewritten, yet the loaded contents must
        // stay equal.
        Kest.Save("k", 5, settings);
        Assert.Equal(keys.Split(','), Kest.GetKeys(settings));
        DeepEqual.Assert(before, Kest.GetKeys(settings).Select(k => Kest.Load<object?>(k, settings)).ToList());
    }

    [Fact]
    public void A_key_named_as_the_mark_is_saved_and_loaded_like_any_other()
    {
        var settings = folder.Settings();
        // The key has the same name as the mark, so the file holds two members called __format:
        // first the mark with the number 2, then this entry as a pair.
        Kest.Save("__format", 7, settings);
        Kest.Save("next", "x", settings);

        Assert.Equal(["__format", "next"], Kest.GetKeys(settings));
        Assert.Equal(7, Kest.Load<int>("__format", settings));
        // Reads the key through a KestFile as well, so that loading a whole file tells the mark
        // from the key too.
        Assert.Equal(7, new KestFile(settings).Load<int>("__format"));
    }

    [Fact]
    public void A_saved_record_loads_into_a_newer_shape_of_its_type()
    {
        var settings = folder.Settings();
        Kest.Save("stats", new OldStats { xp = 5, removed = "gone" }, settings);

        // Members are matched by name: xp is taken over, removed has no counterpart and is
        // dropped, and added is not in the file, so it keeps its initial 100.
        var loaded = Kest.Load<NewStats>("stats", settings);

        Assert.Equal(5, loaded.xp);
        Assert.Equal(100, loaded.added);
    }

    private sealed class OldStats
    {
        public int xp;
        public string removed = "";
    }

    private sealed class NewStats
    {
        /// <summary>
        /// Starts at -1, so a load that left the member alone could not pass for the saved 5.
        /// </summary>
        public int xp = -1;
        public int added = 100;
    }
}

internal static class PathExtensions
{
    /// <summary>
    /// Returns the path, so that the call can stand as the first argument of File.WriteAllText.
    /// </summary>
    public static string EnsureFolder(this string path)
    {
        // Does nothing if the folder exists. The path needs a folder part: a bare file name gives
        // an empty one, on which CreateDirectory throws.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
