/*
 * Checks that plain values load from a save file with the same result, or the same error text, as
 * the full reader gives. Theory tables supply a type tag and JSON text; the tests write these into
 * a file in a SaveFolder, load it through Kest.Load and compare texts built by Show or Outcome.
 * The widest test loads each stored entry as each type in PlainTypes and takes its expectation
 * from KestValueReader.ReadNodes instead of a written answer. Other tests hold values in a
 * KestFile and check copying, loading as another type, the move to binary and raw bytes.
 */
using System.Numerics;
using System.Text;

namespace Openfield.Kest.Tests;

/// <summary>
/// Plain values (numbers, strings, vectors, lists of ints) are held as saved and read straight from
/// a file's bytes; whatever is off the plain form must read exactly as it did through the full reader.
/// </summary>
public sealed class PlainValueTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so the folder lives for one
    /// case and Dispose ends it.
    /// </summary>
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The third column is the text that Show makes of the loaded value, so the same JSON can
    /// expect different texts: -0 keeps its sign as float but is plain 0 as int, which has no
    /// negative zero.
    /// </summary>
    public static TheoryData<string, string, string> Entries() => new()
    {
        // value in the file, type loaded, what comes back
        { "-0", "float", "-0" },
        { "-0", "int", "0" },
        { "1.0", "int", "1" },
        { "1e40", "float", "∞" },
        { "\"NaN\"", "float", "NaN" },
        { "3", "double", "3" },
        { "5", "long", "5" },
        { "2147483648", "long", "2147483648" },
        { "[1, 2.0, -3]", "List<int>", "1,2,-3" },
        { "[1, 2, 3,]", "int[]", "1,2,3" },
        { "null", "List<int>", "null" },
        { "{ \"z\": 3, \"y\": 2, \"x\": 1 }", "Vector3", "<1, 2, 3>" },
        { "{ \"x\": 1, \"y\": 2, \"z\": 3, \"w\": 9 }", "Vector3", "<1, 2, 3>" },
        { "{ \"x\": 1 /* by hand */, \"y\": 2, \"z\": 3 }", "Vector3", "<1, 2, 3>" },
        { "\"caf\\u00e9\"", "string", "café" },
        { "null", "string", "null" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Values_off_the_plain_form_read_as_the_full_reader_reads_them(string json, string type, string expected)
    {
        var settings = folder.Settings();
        // With two dollar signs only doubled braces interpolate, so single braces stay JSON. The
        // value goes in without quotes, which is why string rows bring their own.
        File.WriteAllText(settings.FullPath.EnsureFolder(), $$"""{ "k": { "__type": "{{type}}", "value": {{json}} } }""");

        // The arms have no common type, so each result is boxed as it is. An int is not widened to
        // double on the way, and Show sees the type that was really loaded.
        object? loaded = type switch
        {
            "float" => Kest.Load<float>("k", settings),
            "int" => Kest.Load<int>("k", settings),
            "double" => Kest.Load<double>("k", settings),
            "long" => Kest.Load<long>("k", settings),
            "List<int>" => Kest.Load<List<int>?>("k", settings),
            "int[]" => Kest.Load<int[]>("k", settings),
            "Vector3" => Kest.Load<Vector3>("k", settings),
            _ => Kest.Load<string?>("k", settings),
        };

        Assert.Equal(expected, Show(loaded));
    }

    /// <summary>
    /// Each stored entry is loaded as each of these types whatever its tag says, so mismatches and
    /// their error messages are compared as well as successful reads.
    /// </summary>
    private static readonly Type[] PlainTypes =
    [
        typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(string), typeof(Vector2), typeof(Vector3),
        typeof(Vector4), typeof(Quaternion), typeof(Openfield.Engine.Color), typeof(List<int>), typeof(int[]), typeof(object),
    ];

    public static TheoryData<string, string> StoredEntries() => new()
    {
        // the tag as the file gives it, and the value
        { "int", "-7" },
        { "int", "2147483647" },
        { "long", "9007199254740993" },
        { "float", "0.1" },
        { "float", "16777217" },
        { "double", "0.1" },
        { "bool", "true" },
        { "string", "\"12\"" },
        { "string", "null" },
        { "Vector2", "{\"x\":1.5,\"y\":-2}" },
        { "Vector3", "{\"x\":1,\"y\":2,\"z\":3}" },
        { "Vector4", "{\"x\":1,\"y\":2,\"z\":3,\"w\":4}" },
        { "Quaternion", "{\"x\":0,\"y\":0,\"z\":0,\"w\":1}" },
        { "Color", "{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1}" },
        { "List<int>", "[1,2,3]" },
        { "List<int>", "[]" },
        { "List<int>", "null" },
        { "int[]", "[4,5]" },
        // names that are not what the value is, or spelled with escapes
        { "Vector3", "{\"x\":1,\"y\":2}" },
        { "int", "\"7\"" },
        { "float", "[1]" },
        { "in\\u0074", "5" },
    };

    [Theory]
    [MemberData(nameof(StoredEntries))]
    public void An_entry_read_with_the_file_loads_as_every_type_as_the_full_reader_reads_it(string tag, string json)
    {
        var settings = folder.Settings();
        // This tagged object is the reference for both file forms below, so a pair must give the
        // same value and the same error message as the object.
        var entry = $$"""{"__type":"{{tag}}","value":{{json}}}""";
        var where = $"'{settings.FullPath}'";

        // a file of tagged objects, and one of [type, value] pairs, both read as the tagged object does
        foreach (var text in new[] { $$"""{"k":{{entry}}}""", $$"""{"__format":2,"k":["{{tag}}",{{json}}]}""" })
        {
            File.WriteAllText(settings.FullPath.EnsureFolder(), text);
            LoadsAsTheFullReader(settings, entry, where, $"{text}:");
        }
    }

    /// <summary>
    /// The context is the file's text and only labels a failure. The where argument goes into the
    /// expected error path, so that messages from both readers can match word for word.
    /// </summary>
    private static void LoadsAsTheFullReader(KestSettings settings, string entry, string where, string context)
    {
        foreach (var type in PlainTypes)
        {
            // twice, so that a value handed out once cannot come back changed
            for (var load = 0; load < 2; load++)
            {
                // Parses the entry into nodes and reads those directly, without Kest.Load. The
                // path is built with key k and the quoted file path because error messages contain
                // them.
                var expected = Outcome(() => KestValueReader.ReadNodes(KestNode.FromJson(Encoding.UTF8.GetBytes(entry)), type, KestPath.Key("k", "in", where)));
                // The type is known only at run time, so the generic method is closed by
                // reflection. The pattern picks the overload taking exactly a string and a
                // KestSettings; Single throws if none or several match.
                var loaded = Outcome(() => typeof(Kest).GetMethods()
                    .Single(m => m.Name == nameof(Kest.Load) && m.GetParameters() is [{ ParameterType.Name: "String" }, { ParameterType.Name: nameof(KestSettings) }])
                    .MakeGenericMethod(type)
                    .Invoke(null, ["k", settings]));
                Assert.True(expected == loaded, $"{context} as {type.Name}: the full reader gives {expected}, the load {loaded}");
                // Outcome starts with the runtime type name, which is List`1 for a List<int> and
                // Int32[] for an int array. Loads as object that produce a list therefore enter
                // here too.
                if (loaded.StartsWith("List", StringComparison.Ordinal) || loaded.StartsWith("Int32[]", StringComparison.Ordinal))
                {
                    // One KestFile serves the loads below, so an array or list shared between
                    // loads would show the changes made to it.
                    var file = new KestFile(settings);
                    var items = file.Load<int[]?>("k");
                    // A null or empty result has no element to change, so it is skipped.
                    if (items is { Length: > 0 })
                    {
                        items[0] = 99;
                        file.Load<List<int>>("k")[0] = 98;
                        // For [1,2,3] the first element must still load as 1 after 99 and 98 were
                        // written into earlier results. Neither number starts a list in
                        // StoredEntries, so finding one means shared storage.
                        Assert.NotEqual(99, file.Load<int[]>("k")[0]);
                        Assert.NotEqual(98, file.Load<List<int>>("k")[0]);
                    }
                }
            }
        }
    }

    /// <summary>What a read gives, as text: the value with its type, or the error with its message.</summary>
    private static string Outcome(Func<object?> read)
    {
        try
        {
            var value = read();
            // The type name is part of the text, so an int 5 (Int32 5) and a long 5 (Int64 5)
            // count as different outcomes.
            return value is null ? "null" : $"{value.GetType().Name} {Show(value)}";
        }
        catch (Exception e)
        {
            // Invoke wraps what the load throws in a TargetInvocationException, while the direct
            // read throws it bare. Unwrapping lets the two be compared.
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
            return $"{inner.GetType().Name}: {inner.Message}";
        }
    }

    [Fact]
    public void A_negative_zero_keeps_its_sign_through_a_file()
    {
        var settings = folder.Settings();
        Kest.Save("z", -0f, settings);

        // -0f == 0f is true, so an equality check would miss a lost sign.
        Assert.True(float.IsNegative(Kest.Load<float>("z", settings)));
    }

    /// <summary>
    /// A fraction is refused although 1.0 loads as the int 1 in Entries. 4294967296 is 2^32, beyond
    /// int.MaxValue (2147483647), and must raise an error instead of wrapping to 0.
    /// </summary>
    [Theory]
    [InlineData("\"one\"", "the stored value is a string, which cannot be read as int")]
    [InlineData("1.5", "the number 1.5 is not a whole number, so it cannot be read as int")]
    [InlineData("4294967296", "the number 4294967296 is out of the range of int")]
    public void Errors_for_plain_types_are_those_of_the_full_reader(string json, string expected)
    {
        var settings = folder.Settings();
        File.WriteAllText(settings.FullPath.EnsureFolder(), $$"""{ "k": { "__type": "int", "value": {{json}} } }""");

        var e = Assert.Throws<KestTypeException>(() => Kest.Load<int>("k", settings));

        Assert.Equal($"key 'k' in '{settings.FullPath}': {expected}.", e.Message);
    }

    [Fact]
    public void A_saved_list_is_a_copy_on_both_sides()
    {
        var file = new KestFile(folder.Settings(), syncWithFile: false);
        var list = new List<int> { 1, 2 };
        var array = new[] { 5, 6 };
        file.Save("list", list);
        file.Save("array", array);
        // Changes the caller's objects after saving; further down the loaded ones are changed too.
        // The final loads must show neither.
        list.Add(3);
        array[0] = 0;

        var first = file.Load<List<int>>("list");
        first.Add(4);
        file.Load<int[]>("array")[1] = 0;

        Assert.Equal([1, 2], file.Load<List<int>>("list"));
        Assert.Equal([5, 6], file.Load<int[]>("array"));
    }

    [Fact]
    public void A_held_value_loads_as_another_type_and_moves_to_binary_unchanged()
    {
        var file = new KestFile(folder.Settings(), syncWithFile: false);
        file.Save("count", 7);
        file.Save("spot", new Vector3(1, 2, 3));
        file.Save("ids", new List<int> { 4, 5 });

        Assert.Equal(7f, file.Load<float>("count"));
        // Loading as object gives back the type the value was saved with, while the line above
        // converts the same entry from int to float.
        Assert.Equal(7, Assert.IsType<int>(file.Load<object>("count")));
        Assert.Equal(new Vector3(1, 2, 3), Assert.IsType<Vector3>(file.Load<object>("spot")));
        var binary = folder.Settings("b.kest", format: KestFormat.Binary);
        // Writes the held entries to a file of another format. The four-byte mark checked next
        // shows that the file really is binary before typed loads read it.
        file.Sync(binary);
        Assert.StartsWith("KSTB", Encoding.ASCII.GetString(File.ReadAllBytes(binary.FullPath), 0, 4));
        Assert.Equal(7, Kest.Load<int>("count", binary));
        Assert.Equal(new Vector3(1, 2, 3), Kest.Load<Vector3>("spot", binary));
        Assert.Equal([4, 5], Kest.Load<int[]>("ids", binary));
    }

    [Fact]
    public void Raw_bytes_of_an_in_memory_file_read_back_entry_for_entry()
    {
        var file = new KestFile(folder.Settings(), syncWithFile: false);
        file.Save("name", "Ada");
        file.Save("hp", 12.5);
        file.Save("tint", new Openfield.Engine.Color(1, 0, 0, 1));
        var copy = new KestFile(folder.Settings("copy.kest"), syncWithFile: false);

        copy.SaveRaw(file.LoadRawBytes());

        // Comparing the whole text also covers the order and type tags of the entries, which the
        // typed loads below would not reveal.
        Assert.Equal(file.LoadRawString(), copy.LoadRawString());
        Assert.Equal("Ada", copy.Load<string>("name"));
        Assert.Equal(12.5, copy.Load<double>("hp"));
        Assert.Equal(new Openfield.Engine.Color(1, 0, 0, 1), copy.Load<Openfield.Engine.Color>("tint"));
    }

    /// <summary>
    /// The order of the arms matters: negative zero and infinity must come before the general float
    /// arm, which would print infinity as Infinity in the invariant culture. List&lt;int&gt; and
    /// int[] share the IEnumerable&lt;int&gt; arm. Strings and bools are not IFormattable and fall
    /// through to ToString.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        float f when float.IsNegative(f) && f == 0 => "-0",
        float f when float.IsPositiveInfinity(f) => "∞",
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        IEnumerable<int> items => string.Join(",", items),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };
}
