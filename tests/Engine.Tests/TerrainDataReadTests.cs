/*
 * Checks that a terrain tile's encoded heights load from a content file just as they do through
 * the heightsEncoded setter. Source fills a tile with a known pattern, File wraps the encoded text
 * in a small asset document, and the tests load that document through a ContentFixture. The setter
 * on a fresh TerrainData is the reference for both the heights and the error text.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>A tile's encoded heights are read straight from its file's bytes; anything unusual takes the text way, with its message.</summary>
public class TerrainDataReadTests
{
    private const int Resolution = 33;

    private static TerrainData Source()
    {
        var data = new TerrainData { heightmapResolution = Resolution };
        for (var z = 0; z < Resolution; z++)
        {
            for (var x = 0; x < Resolution; x++)
            {
                // Gives a repeating pattern from 0 to 0.99: x = 2, z = 3 makes 74 + 33 = 107, so
                // 0.07.
                data.SetHeight(x, z, ((x * 37) + (z * 11)) % 100 / 100f);
            }
        }

        return data;
    }

    /// <summary>
    /// The text goes in without escaping, so it must already be valid inside a JSON string; this
    /// lets a test pass escapes of its own.
    /// </summary>
    private static string File(string encoded) =>
        $$"""{ "version": 1, "type": "TerrainData", "fields": { "size": [64, 20, 64], "heightsEncoded": "{{encoded}}" } }""";

    /// <summary>
    /// The inserts are JSON escapes, a backslash and one more character, which only the JSON reader
    /// turns into a line break or a slash.
    /// </summary>
    public static TheoryData<string, string> Spellings => new()
    {
        { "as written", "" },
        { "broken over lines", "\\n" },
        { "with an escaped slash", "\\/" },
    };

    [Theory]
    [MemberData(nameof(Spellings))]
    public void Encoded_heights_read_back_as_they_were_however_the_text_is_spelled(string spelling, string insert)
    {
        _ = spelling;
        var source = Source();
        var encoded = source.heightsEncoded;
        // 33 x 33 samples of two bytes are 2178 bytes, which take 2904 characters in base64.
        Assert.True(encoded.Length > 2048);
        if (insert == "\\/")
        {
            // an escape in the text leaves the bytes way; the text must hold a slash for one
            Assert.Contains("/", encoded, StringComparison.Ordinal);
            encoded = encoded.Replace("/", "\\/", StringComparison.Ordinal);
        }
        else if (insert.Length > 0)
        {
            encoded = string.Join(insert, encoded.Chunk(76).Select(c => new string(c)));
        }

        using var f = new ContentFixture();
        f.Write("assets/Tile.json", File(encoded));
        var read = f.Content.LoadAsset<TerrainData>("assets/Tile.json");
        Assert.True(read is not null, string.Join(" | ", f.Errors));
        Assert.Equal(Resolution, read.heightmapResolution);
        // Compared with a decoded copy, not with source.heights, because 16-bit samples round the
        // values: 0.07 is 4587.45 steps.
        Assert.Equal(new TerrainData { heightsEncoded = source.heightsEncoded }.heights, read.heights);
        Assert.Equal(source.heights.Length, read.heights.Length);
    }

    [Theory]
    [InlineData("odd")]
    [InlineData("not base64")]
    public void Heights_that_do_not_decode_are_refused_with_the_message_of_the_text_way(string fault)
    {
        // Only the second case uses this text, with the character at index 100 replaced so that
        // the length stays right.
        var encoded = Source().heightsEncoded;

        // an odd count of bytes is no count of 16-bit samples; a character outside base64 makes no bytes at all
        encoded = fault == "odd" ? Convert.ToBase64String(new byte[(Resolution * Resolution * 2) + 1]) : encoded[..100] + "*" + encoded[101..];
        // The setter runs first to supply its own exception text, so a change of its wording does
        // not break the test; only the path, field and type around it are fixed here.
        string expected;
        try
        {
            _ = new TerrainData { heightsEncoded = encoded };
            // This is not a FormatException, so the catch below lets it through and the test
            // fails.
            throw new InvalidOperationException("the text way took the heights");
        }
        catch (FormatException ex)
        {
            expected = $"assets/Tile.json: fields.heightsEncoded: TerrainData refused the value: {ex.Message}";
        }

        using var f = new ContentFixture();
        f.Write("assets/Tile.json", File(encoded));
        Assert.Null(f.Content.LoadAsset<TerrainData>("assets/Tile.json"));
        Assert.Equal([expected], f.Errors);
    }
}
