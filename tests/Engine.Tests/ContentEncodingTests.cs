/*
 * Checks how content files with broken or unusual text encoding are handled. Unsound files are
 * built as raw bytes or as JSON escapes, loaded as scenes or assets, and must give null with an
 * exact message for each bad text. Sound look-alikes must load with their names unchanged and no
 * errors. The tables feed the theories, and Scene turns a row's two texts into file bytes.
 */
using System.Text;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>Text that is not sound Unicode: refused with its file, JSON path and problem, never replaced or thrown on.</summary>
public class ContentEncodingTests
{
    private const string Bad = "scenes/Bad.json";
    /// <summary>
    /// The doubled backslashes put the escape itself into the expected text, as six plain
    /// characters, because messages show it in readable form.
    /// </summary>
    private const string High = "a lone surrogate escape \\ud800 (a high surrogate with no low one, \\udc00 to \\udfff, right after it)";
    private const string Low = "a lone surrogate escape \\udc00 (a low surrogate with no high one, \\ud800 to \\udbff, right before it)";

    /// <summary>A scene of one object with a FieldProbe; <c>@</c> in the text stands for bytes that are not UTF-8.</summary>
    private static byte[] Scene(string name, string label)
    {
        // The name is tested as a value and the label as a property name, since the two are
        // reported with different wording.
        var json = $$"""{ "version": 1, "objects": [ { "id": "a", "name": "{{name}}", "components": [ { "type": "FieldProbe", "fields": { "{{label}}": "x" } } ] } ] }""";
        var bytes = new List<byte>();
        // Working on bytes is needed because a string cannot hold invalid UTF-8. The byte of '@'
        // never occurs inside a longer UTF-8 character, so only real '@' signs are replaced.
        foreach (var b in Encoding.UTF8.GetBytes(json))
        {
            // a lead byte with no continuation, then a byte that never starts anything
            bytes.AddRange(b == '@' ? [0xC3, 0x28, 0xFF] : [b]);
        }

        return [.. bytes];
    }

    /// <summary>
    /// Each text gives one message, for its first problem: the reversed pair is reported for its
    /// low half only. Invalid bytes appear in a path as \xC3 and \xFF, with 0x28 between them shown
    /// as the "(" it encodes.
    /// </summary>
    public static TheoryData<string, string, string> Unsound => new()
    {
        { "x\\ud800y", "label", $"objects[0].name: the text holds {High}" },
        { "x\\udc00y", "label", $"objects[0].name: the text holds {Low}" },
        { "\\udc00\\ud800", "label", $"objects[0].name: the text holds {Low}" },
        { "ok", "lab\\ud800", $"objects[0].components[0].fields.lab\\ud800: the property name holds {High}" },
        { "ok", "lab\\udc00", $"objects[0].components[0].fields.lab\\udc00: the property name holds {Low}" },
        { "ok", "\\udc00\\ud800", $"objects[0].components[0].fields.\\udc00\\ud800: the property name holds {Low}" },
        { "x@y", "label", "objects[0].name: the text holds bytes that are not UTF-8 (0xC3); content files are read as UTF-8" },
        { "ok", "lab@", "objects[0].components[0].fields.lab\\xC3(\\xFF: the property name holds bytes that are not UTF-8 (0xC3); content files are read as UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Unsound))]
    public void Unsound_text_is_an_error_naming_the_file_the_path_and_the_problem(string name, string label, string expected)
    {
        using var f = new ContentFixture();
        f.WriteBytes(Bad, Scene(name, label));
        Assert.Null(f.Runtime.Scenes.LoadSceneNow(Bad));
        Assert.Equal([$"{Bad}: {expected}"], f.Errors);
    }

    [Fact]
    public void Every_unsound_text_of_a_file_is_reported_and_an_asset_is_checked_the_same_way()
    {
        using var f = new ContentFixture();
        f.Write("assets/Odd.asset.json", """{ "version": 1, "type": "ProbeSettings", "fields": { "levels": [1, 2], "n\ud800": 1 } }""");
        f.Write(Bad, """{ "version": 1, "objects": [ { "id": "a", "name": "\udfff" }, { "id": "b", "tag": "\ud800x" } ] }""");
        Assert.Null(f.Runtime.Scenes.LoadSceneNow(Bad));
        Assert.Null(f.Content.LoadAsset<ProbeSettings>("assets/Odd.asset.json"));
        // Both bad texts of the scene are listed, so checking goes on after the first one.
        Assert.Equal(
            [
                $"{Bad}: objects[0].name: the text holds a lone surrogate escape \\udfff (a low surrogate with no high one, \\ud800 to \\udbff, right before it)",
                $"{Bad}: objects[1].tag: the text holds {High}",
                $"assets/Odd.asset.json: fields.n\\ud800: the property name holds {High}",
            ],
            f.Errors);
    }

    /// <summary>Sound files that only look close: a pair, an escaped backslash before "ud800", a byte-order mark, odd bytes inside a comment.</summary>
    public static TheoryData<byte[], string> Sound => new()
    {
        { Encoding.UTF8.GetBytes("""{ "version": 1, "objects": [ { "id": "a", "name": "\ud83d\ude00" } ] }"""), "\U0001F600" },
        { Encoding.UTF8.GetBytes("""{ "version": 1, "objects": [ { "id": "a", "name": "\\ud800" } ] }"""), "\\ud800" },
        { [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "version": 1, "objects": [ { "id": "a", "name": "Grüße" } ] }""")], "Grüße" },
        { [.. Encoding.UTF8.GetBytes("""{ "version": 1, /* """), 0xFF, .. Encoding.UTF8.GetBytes(""" */ "objects": [ { "id": "a", "name": "A" } ] }""")], "A" },
        { [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("""{ "version": 1, "objects": [ { "id": "a", "name": "Zoë" } ] }""")], "Zoë" },
    };

    /// <summary>
    /// The last row is UTF-16, marked by the bytes 0xFF 0xFE. The 0xFF in the row before it sits
    /// inside a JSON comment, where no text is read from it, so the file still loads.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sound))]
    public void Sound_text_loads_as_written(byte[] file, string name)
    {
        using var f = new ContentFixture();
        f.WriteBytes("scenes/Good.json", file);
        var scene = f.Load("scenes/Good.json");
        Assert.Equal(name, Assert.Single(scene.GetRootGameObjects()).name);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_file_marked_as_utf16_that_is_not_is_refused()
    {
        using var f = new ContentFixture();
        var text = Encoding.Unicode.GetBytes("""{ "version": 1, "objects": [ { "id": "a", "name": "X" } ] }""");
        // The last four bytes are a space and the closing brace in little-endian UTF-16. Writing
        // 00 D8 over the space makes 0xD800, a high surrogate followed by a brace instead of its
        // low half.
        text[^4] = 0x00;
        text[^3] = 0xD8;
        f.WriteBytes(Bad, [0xFF, 0xFE, .. text]);
        Assert.Null(f.Runtime.Scenes.LoadSceneNow(Bad));
        var error = Assert.Single(f.Errors);
        // Only the start is compared, which leaves the byte offset open.
        Assert.StartsWith($"{Bad}: the file is marked as UTF-16 but is not valid UTF-16 (at byte ", error);
    }
}
