/*
 * Checks how loads and saves fail when they cannot succeed: a missing file or key, a value of
 * another type, damaged content, or a value that could not be loaded back. The exception type
 * tells these cases apart, and the message must carry what is needed to find the problem, such as
 * the key, the file or the type. Several tests also compare the file before and after, since a
 * failed call must neither change nor create one. Content that the library would not write itself
 * is put on disk by hand.
 */
using System.Numerics;

namespace Openfield.Kest.Tests;

public sealed class MissingAndWrongValueTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Loading_from_a_missing_file_names_the_key_and_the_file()
    {
        var settings = folder.Settings("slot1.kest");

        var e = Assert.Throws<KestFileNotFoundException>(() => Kest.Load<int>("coins", settings));

        Assert.Contains("'coins'", e.Message);
        Assert.Contains(folder.PathOf("slot1.kest"), e.Message);
        // A failed load must not leave an empty file behind, or the next load would report a
        // missing key instead of a missing file.
        Assert.False(File.Exists(settings.FullPath));
    }

    [Fact]
    public void Loading_a_missing_key_names_the_key_and_the_file()
    {
        var settings = folder.Settings("slot1.kest");
        Kest.Save("gems", 1, settings);

        var e = Assert.Throws<KestKeyNotFoundException>(() => Kest.Load<int>("coins", settings));

        Assert.Contains("'coins'", e.Message);
        Assert.Contains(folder.PathOf("slot1.kest"), e.Message);
    }

    [Fact]
    public void A_default_stands_in_for_a_missing_file_or_key_but_never_for_a_damaged_file()
    {
        var settings = folder.Settings();
        // The same call is made twice: here the file does not exist, and after the save below it
        // exists but lacks the key. Both give the default, while 'gems' gives its stored 1.
        Assert.Equal(5, Kest.Load("coins", 5, settings));
        Kest.Save("gems", 1, settings);
        Assert.Equal(5, Kest.Load("coins", 5, settings));
        Assert.Equal(1, Kest.Load("gems", 5, settings));

        File.WriteAllText(settings.FullPath, "{ \"gems\": ");
        // Returning 5 here would pass off lost data as a value never saved, and the caller could
        // go on to save over it.
        Assert.Throws<KestCorruptFileException>(() => Kest.Load("gems", 5, settings));
    }

    /// <summary>
    /// Each row holds a label, a load that must fail and a text its message must contain. The keys
    /// refer to the values saved by the test below: 300, for example, is above the 255 a byte can
    /// hold, and 1.5 has a fraction that an int would lose.
    /// </summary>
    public static TheoryData<string, Func<KestSettings, object?>, string> Mismatches() => new()
    {
        { "text as int", s => Kest.Load<int>("name", s), "int" },
        { "fraction as int", s => Kest.Load<int>("ratio", s), "whole number" },
        { "too big for byte", s => Kest.Load<byte>("big", s), "range" },
        { "vector as float", s => Kest.Load<float>("spot", s), "float" },
        { "list as record", s => Kest.Load<Checkpoint>("list", s), "Checkpoint" },
        { "unknown enum name", s => Kest.Load<Faction>("name", s), "Faction" },
        { "null as int", s => Kest.Load<int>("nothing", s), "null" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_value_read_as_the_wrong_type_is_a_clear_error(string what, Func<KestSettings, object?> load, string expected)
    {
        // The label only serves to tell the cases apart in the test results.
        _ = what;
        SampleTypes.Register();
        foreach (var format in new[] { KestFormat.JSON, KestFormat.Binary })
        {
            var settings = folder.Settings(format: format);
            Kest.Save("name", "Ada", settings);
            Kest.Save("ratio", 1.5, settings);
            Kest.Save("big", 300, settings);
            Kest.Save("spot", Vector3.One, settings);
            Kest.Save("list", new[] { 1, 2 }, settings);
            Kest.Save<string?>("nothing", null, settings);

            var e = Assert.Throws<KestTypeException>(() => load(settings));

            Assert.Contains(expected, e.Message);
            Assert.Contains(settings.FullPath, e.Message);
            // Both formats use the same path, so the file has to go before the next round, which
            // would otherwise start from one in the other format.
            Kest.DeleteFile(settings);
        }
    }

    [Theory]
    [InlineData(KestFormat.JSON)]
    [InlineData(KestFormat.Binary)]
    public void A_plain_file_cut_short_anywhere_is_reported_as_damage(KestFormat format)
    {
        var settings = folder.Settings(format: format);
        Kest.Save("hp", 9, settings);
        Kest.Save("spawn", new[] { Vector3.One, Vector3.UnitZ }, settings);
        var good = File.ReadAllBytes(settings.FullPath);
        // the JSON writer ends with a newline; without it the text is still whole
        var whole = format == KestFormat.JSON ? good.Length - 1 : good.Length;

        // Length 0 is included, so an empty file is damage as well. The load asks only for 'hp',
        // which was saved first; a cut inside the later 'spawn' must still be noticed, so the
        // whole file is checked and not just the wanted key.
        for (var length = 0; length < whole; length++)
        {
            File.WriteAllBytes(settings.FullPath, good[..length]);
            var e = Assert.Throws<KestCorruptFileException>(() => Kest.Load<int>("hp", settings));
            Assert.Contains(settings.FullPath, e.Message);
        }
    }

    /// <summary>
    /// Each text is well-formed JSON, but its escape is half of a surrogate pair and stands for no
    /// character. The first has it in a value and the second in a key.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": {\"__type\": \"string\", \"value\": \"\\ud800\"}}")]
    [InlineData("{\"na\\udc00me\": {\"__type\": \"int\", \"value\": 1}}")]
    public void A_lone_surrogate_escape_is_damage_that_names_the_file_and_is_never_backed_up(string json)
    {
        var settings = folder.Settings();
        Directory.CreateDirectory(folder.Environment.PersistentDataPath);
        File.WriteAllText(settings.FullPath, json);

        // In the second case the key asked for is not the broken one, yet the load must fail
        // rather than return the default.
        var e = Assert.Throws<KestCorruptFileException>(() => Kest.Load("name", "", settings));
        Assert.Throws<KestCorruptFileException>(() => Kest.CreateBackup(settings));

        Assert.Contains(settings.FullPath, e.Message);
        Assert.False(File.Exists(settings.FullPath + Kest.BackupSuffix));
    }

    [Fact]
    public void Errors_inside_a_value_say_where_in_it_the_problem_is()
    {
        var settings = folder.Settings();
        // The list holds 1 and "sword". Read as a list of int, the first element fits and the
        // second does not, so the message has to lead to 'inventory[1]' under the key 'state'.
        Kest.Save("state", new Dictionary<string, object> { ["inventory"] = new List<object> { 1, "sword" } }, settings);

        var e = Assert.Throws<KestTypeException>(() => Kest.Load<Dictionary<string, List<int>>>("state", settings));

        Assert.Contains("key 'state'", e.Message);
        Assert.Contains("inventory[1]", e.Message);
    }

    [Fact]
    public void A_value_whose_type_would_not_load_back_is_refused_and_the_file_is_untouched()
    {
        var settings = folder.Settings();
        Kest.Save("hp", 3, settings);
        var before = File.ReadAllBytes(settings.FullPath);

        // Saved as object, the value needs a stored type name to be loaded back, and an
        // unregistered type has none. The error therefore has to point to the registration call.
        var unregistered = Assert.Throws<KestTypeException>(() => Kest.Save<object>("x", new UnregisteredThing(), settings));
        var framework = Assert.Throws<KestTypeException>(() => Kest.Save("y", new MemoryStream(), settings));
        var cycle = Assert.Throws<KestTypeException>(() => Kest.Save("z", Node.Cycle(), settings));

        Assert.Contains("KestTypes.Register", unregistered.Message);
        Assert.Contains("MemoryStream", framework.Message);
        Assert.Contains("cycle", cycle.Message);
        Assert.Equal(before, File.ReadAllBytes(settings.FullPath));
    }

    [Fact]
    public void A_stored_type_name_that_is_not_known_here_is_reported_not_guessed()
    {
        var settings = folder.Settings();
        // The name belongs to a real .NET type that a lookup through the runtime would find. The
        // load must still fail, because only names known to the library are accepted.
        File.WriteAllText(settings.FullPath.EnsureFolder(), """{ "x": { "__type": "System.IO.FileInfo", "value": "/etc/passwd" } }""");

        var e = Assert.Throws<KestTypeException>(() => Kest.Load<object>("x", settings));

        Assert.Contains("System.IO.FileInfo", e.Message);
    }

    /// <summary>
    /// Must stay unregistered: a test that registered it would take away the error expected above.
    /// </summary>
    private sealed class UnregisteredThing
    {
        public int a = 1;
    }

    private sealed class Node
    {
        public Node? next;

        /// <summary>
        /// The smallest possible cycle, one node that points to itself; a save that followed next
        /// without noticing would never end.
        /// </summary>
        public static Node Cycle()
        {
            var n = new Node();
            n.next = n;
            return n;
        }
    }
}
