/*
 * Runs asset files down two routes and holds them to the same answer. ReadPlain calls
 * TryStreamAsset directly, where null means the file was declined, while LoadAsset goes through
 * the content itself and logs the problems it finds. A declined file must leave ContentErrors
 * empty, since the full read does the reporting. StreamProbeSettings gives the JSON its target
 * types, so its field names and types are test data: renaming one breaks the documents and
 * expected messages that name it.
 */
using System.Numerics;
using System.Text;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>Every kind of value the fast way through an asset file reads, and some it leaves to the full way.</summary>
public sealed class StreamProbeSettings : Asset
{
    public int count;
    /// <summary>
    /// 9000000000 in the plain file is past int.MaxValue (2147483647), so a read that went through
    /// int would fail here.
    /// </summary>
    public long big;
    /// <summary>
    /// 255 is the top of the range and must pass; 256 must be declined by the fast way and reported
    /// by the full way.
    /// </summary>
    public byte small;
    public ulong huge;
    public short shortish;
    /// <summary>
    /// 1e40 is a valid JSON number but above the float maximum of about 3.4e38, so the fast way
    /// declines it.
    /// </summary>
    public float speed;
    public double precise;
    public decimal money;
    public string label = "";
    /// <summary>
    /// Starts as text so that a null in the file has to be written over it; had it started as null,
    /// a skipped key would look the same.
    /// </summary>
    public string? nothing = "set";
    public bool flag;
    public Mood mood;
    /// <summary>
    /// One name is plain; a list such as "Sight, Smell" is left to the full way.
    /// </summary>
    public Senses senses;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    public Color tint;
    public Color opaque;
    public Color hexTint;
    public int? maybe;
    /// <summary>
    /// Starts at 3 so that the null in the file has something to replace.
    /// </summary>
    public int? none = 3;
    public Vector3? maybeVector;
    public List<string> names = [];
    public float[] weights = [];
    public Span2 span;
    public Waypoint? waypoint;
    public List<Waypoint> route = [];
    public Loot? loot;
    /// <summary>
    /// Even a well-formed dictionary is declined, so the plain document leaves this field out, as
    /// it does effect.
    /// </summary>
    public Dictionary<string, int> scores = [];
    public Effect? effect;
    public ProbeSettings? fallback;
}

/// <summary>
/// Asset files are read the fast way when they are plain and the full way otherwise: plain files
/// must take the fast way, others must leave it without a word, and both must give the same asset.
/// </summary>
public class ContentPlainAssetReadTests
{
    /// <summary>Values of every kind the fast way reads, escapes in texts, comments and trailing commas.</summary>
    private const string Plain = """
        {
          // a designer's file
          "version": 1,
          "type": "StreamProbeSettings",
          "fields": {
            "count": -7, "big": 9000000000, "small": 255, "huge": 18446744073709551615, "shortish": -32768,
            "speed": 1.5, "precise": 0.1, "money": 12.25,
            "label": "Kid \u00e9t\u00e9 \"quoted\"", "nothing": null, "flag": true,
            "mood": "Sleepy", "senses": "Smell",
            "v2": [1, 2], "v3": [1, 2, 3e-2], "v4": [1, 2, 3, 4], "q": [0, 0.7071068, 0, 0.7071068],
            "tint": [0.1, 0.2, 0.3, 0.4], "opaque": [1, 0.5, 0], "hexTint": "#FF000080",
            "maybe": 4, "none": null, "maybeVector": [0, 1, 0],
            "names": ["a", "b", ], "weights": [0.5, 1, 2],
            "span": { "min": -1, "max": 1 },
            "waypoint": { "label": "Gate", "at": [1, 0, 1], "marks": [1, 2, 3] },
            "route": [ { "label": "A" }, { "label": "B", "marks": [] } ],
            "loot": { "item": "coin", "count": 3 },
            "fallback": null,
          },
        }
        """;

    /// <summary>
    /// Null means the fast way declined. Otherwise the result is the asset's type and a list of
    /// members with their values and paths, not a finished asset. Each call has a new ReadSession,
    /// so no read depends on an earlier one.
    /// </summary>
    private static (Type Type, List<(ContentMember Member, ValueNode Value, ContentPath Path)> Fields)? ReadPlain(ContentFixture f, string path, ContentErrors errors) =>
        new ContentReader(f.Content, new ReadSession(), path, ReadMode.Asset, errors).TryStreamAsset(Encoding.UTF8.GetBytes(f.Read(path)));

    [Fact]
    public void A_plain_file_is_read_the_fast_way_and_gives_the_asset_the_full_way_gives()
    {
        using var f = new ContentFixture();
        f.Write("assets/Plain.json", Plain);

        // the same file with its fields before its type is only read the full way
        var typeFirst = """  "type": "StreamProbeSettings",""" + "\n";
        // Cuts the type line out and puts it back before the last brace. "\n}" matches only there,
        // because the raw string leaves just the outermost closing brace without indent. Both
        // patterns count on LF line breaks, and the comma after the type is allowed as a trailing
        // one.
        f.Write("assets/Full.json", Plain.Replace(typeFirst, "", StringComparison.Ordinal).Replace("\n}", "\n" + typeFirst + "}", StringComparison.Ordinal));
        var errors = new ContentErrors();
        var read = ReadPlain(f, "assets/Plain.json", errors);
        Assert.NotNull(read);
        Assert.Null(ReadPlain(f, "assets/Full.json", errors));
        // One collector serves both calls, so this also shows that declining Full.json recorded
        // nothing.
        Assert.Equal(0, errors.Count);

        // each value has the member and path the full way gives it
        using (var doc = ContentReader.Parse(Encoding.UTF8.GetBytes(f.Read("assets/Plain.json")), "assets/Plain.json", errors))
        {
            var fullWay = new ContentReader(f.Content, new ReadSession(), "assets/Plain.json", ReadMode.Asset, errors).ReadAsset(doc!.RootElement);
            // Compares members and paths in order, not the values; the saved files and the
            // literals below cover those.
            Assert.Equal(fullWay!.Value.Fields.Select(v => (v.Member, v.Path.ToString())), read.Value.Fields.Select(v => (v.Member, v.Path.ToString())));
            Assert.Equal(typeof(StreamProbeSettings), read.Value.Type);
        }

        var plain = f.Content.LoadAsset<StreamProbeSettings>("assets/Plain.json");
        var full = f.Content.LoadAsset<StreamProbeSettings>("assets/Full.json");
        Assert.True(plain is not null && full is not null, string.Join(" | ", f.Errors));
        // Saving both and comparing the text checks the two assets at once, nested lists included,
        // without a comparer for each type.
        f.Content.SaveAsset(plain, "assets/PlainSaved.json");
        f.Content.SaveAsset(full, "assets/FullSaved.json");
        Assert.Equal(f.Read("assets/FullSaved.json"), f.Read("assets/PlainSaved.json"));
        Assert.Empty(f.Errors);

        // Equal files would not reveal a mistake both ways share, so values are also checked
        // against the literals in the document.
        Assert.Equal((-7, 9000000000L, (byte)255, ulong.MaxValue, short.MinValue), (plain.count, plain.big, plain.small, plain.huge, plain.shortish));
        Assert.Equal((1.5f, 0.1, 12.25m), (plain.speed, plain.precise, plain.money));
        Assert.Equal(("Kid été \"quoted\"", (string?)null, true), (plain.label, plain.nothing, plain.flag));
        Assert.Equal((Mood.Sleepy, Senses.Smell), (plain.mood, plain.senses));
        Assert.Equal(new Vector3(1, 2, 0.03f), plain.v3);
        Assert.Equal(new Color(1, 0.5f, 0, 1), plain.opaque);
        // The last hex pair is alpha: 80 is 128, which gives 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), plain.hexTint);
        Assert.Equal((4, (int?)null, new Vector3(0, 1, 0)), (plain.maybe, plain.none, plain.maybeVector));
        Assert.Equal(["a", "b"], plain.names);
        Assert.Equal((-1f, 1f), (plain.span.min, plain.span.max));
        Assert.Equal([1, 2, 3], plain.waypoint!.marks);
        Assert.Equal(["A", "B"], plain.route.Select(w => w.label));
        Assert.Equal(new Loot("coin", 3), plain.loot);
    }

    /// <summary>Files the fast way leaves to the full way: anything out of the usual, and anything wrong.</summary>
    public static TheoryData<string> NotPlain => new()
    {
        """[ 1 ]""",
        """{ "type": "StreamProbeSettings", "fields": {} }""",
        """{ "version": 2, "type": "StreamProbeSettings", "fields": {} }""",
        """{ "version": 1, "version": 1, "type": "StreamProbeSettings" }""",
        """{ "version": 1, "type": "StreamProbeSettings", "type": "StreamProbeSettings" }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": {}, "fields": {} }""",
        """{ "version": 1, "type": "StreamProbeSettings", "extra": 1 }""",
        """{ "version": 1, "type": "Nothing" }""",
        """{ "version": 1, "type": "FieldProbe" }""",
        """{ "version": 1, "type": 3 }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": [] }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "count": 1, "count": 2 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "cuont": 1 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "co\u0075nt": 1 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "$type": "StreamProbeSettings" } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "count": 1.5 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "count": "1" } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "small": 256 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "huge": -1 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "speed": 1e40 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "speed": "NaN" } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "flag": 1 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "label": 1 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "mood": "Happy" } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "mood": 5 } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "senses": "Sight, Smell" } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "v3": [1, 2] } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "v3": [1, 2, 3, 4] } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "v3": [1, "2", 3] } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "tint": [1, 2] } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "tint": "#FF00" } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "tint": "red" } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "names": ["a", 1] } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "names": { "$asset": "x.json" } } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "span": { "min": 1, "min": 2 } } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "waypoint": { "marker": { "$ref": "a" } } } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "scores": { "a": 1 } } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "effect": { "strength": 1 } } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "effect": { "$type": "Burn", "seconds": 1 } } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "fallback": { "$asset": "assets/Other.json" } } }""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": {} } []""",
        """{ "version": 1, "type": "StreamProbeSettings", "fields": { "count": 1 }""",
    };

    [Theory]
    [MemberData(nameof(NotPlain))]
    public void A_file_that_is_not_plain_is_left_to_the_full_way_without_a_word(string json)
    {
        using var f = new ContentFixture();
        f.Write("assets/Odd.json", json);
        var errors = new ContentErrors();
        Assert.Null(ReadPlain(f, "assets/Odd.json", errors));
        // A message here would come on top of the one the full read gives, or accuse a valid file.
        Assert.Equal(0, errors.Count);
    }

    /// <summary>
    /// Each expected text is the file, the path within it with list items counted from zero, then
    /// the problem. In the route row the misspelt key sits in the second waypoint, hence route[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "type": "StreamProbeSettings", "fields": { "small": 256 } }""", "assets/Odd.json: fields.small: 256 is out of range for byte")]
    [InlineData("""{ "version": 1, "type": "StreamProbeSettings", "fields": { "route": [ { "label": "A" }, { "lable": "B" } ] } }""", "assets/Odd.json: fields.route[1].lable: Waypoint has no field lable")]
    [InlineData("""{ "version": 1, "type": "StreamProbeSettings", "fields": { "count": 1, "count": 2 } }""", "assets/Odd.json: fields.count: given twice")]
    public void A_file_the_fast_way_leaves_is_reported_by_the_full_way(string json, string expected)
    {
        using var f = new ContentFixture();
        f.Write("assets/Odd.json", json);
        // A bad field makes the whole load return null; it does not throw or give a partly filled
        // asset.
        Assert.Null(f.Content.LoadAsset<StreamProbeSettings>("assets/Odd.json"));
        // Exactly one message is allowed: the fast way's attempt must not add its own to the full
        // way's report.
        Assert.Equal([expected], f.Errors);
    }
}
