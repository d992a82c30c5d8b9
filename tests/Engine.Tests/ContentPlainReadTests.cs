/*
 * Exercises TryReadPlainScene, which ends in one of three ways: a model and no errors, a model
 * with errors, or null with nothing recorded. Once the objects have been read, parent loops and
 * bad component fields are reported by the fast way itself, in the full way's words and order. To
 * compare both ways, a test writes a twin file with one object's id moved from first place, which
 * forces the full way, then loads both and compares the outcome. Sized repeats cases on large
 * files, whose components take a different route.
 */
using System.Numerics;
using System.Text;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

/// <summary>
/// Scene files are read the fast way when they are plain and the full way otherwise: plain files
/// must take the fast way, others must leave it without a word, and both must give the same scene.
/// </summary>
public class ContentPlainReadTests
{
    /// <summary>Every key an object has, values of every kind the fast way reads, a parent named before and after its child, comments and trailing commas.</summary>
    private const string Plain = """
        {
          // a designer's file
          "tags": ["Boss"],
          "layers": { "9": "Clouds" },
          "objects": [
            { "id": "kid", "name": "Kid \u00e9t\u00e9", "parent": "rig", "active": false, "tag": "Boss", "layer": "Clouds",
              "transform": { "position": [1, 2, 3], "euler": [10, 20, 30], "scale": [2, 3, 4], } },
            { "id": "rig", "name": "Rig", "layer": 4, "transform": { "rotation": [0, 0.7071068, 0, 0.7071068] },
              "components": [ { "type": "FieldProbe", "id": "rig.probe", "enabled": false, "fields": { "count": 3, "target": { "$ref": "kid" }, "other": { "$ref": "rig.probe" } } } ] },
            { "id": "grandkid", "parent": "kid", "transform": { "position": [0.5, 0, -1e-3] } },
          ],
          "version": 1,
        }
        """;

    /// <summary>
    /// Null means declined. A model alone does not mean the scene is good, so callers look at
    /// errors as well. The ReadSession is new for each call, so nothing carries over in it between
    /// reads.
    /// </summary>
    private static SceneModel? ReadPlain(ContentFixture f, string path, ContentErrors errors) =>
        ContentReader.TryReadPlainScene(f.Content, new ReadSession(), path, ReadMode.Scene, Encoding.UTF8.GetBytes(f.Read(path)), errors);

    // a long comment makes a file large, which the fast way reads otherwise from its first object with components on
    private static string Sized(string json, bool large) => large ? "// " + new string('x', 5000) + "\n" + json : json;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_plain_file_is_read_the_fast_way_and_gives_the_scene_the_full_way_gives(bool large)
    {
        using var f = new ContentFixture();
        // Kid names rig as its parent before rig has been read, so the link cannot be resolved on
        // the spot, while grandkid names one already seen. The Boss tag and Clouds layer are
        // declared before the objects that use them; with tags after objects the fast way declines
        // the file.
        f.Write("scenes/Plain.json", Sized(Plain, large));

        // the same file, but an object whose id does not come first is only read the full way
        f.Write("scenes/Full.json", Sized(Plain, large).Replace("""{ "id": "rig", "name": "Rig",""", """{ "name": "Rig", "id": "rig",""", StringComparison.Ordinal));
        var errors = new ContentErrors();
        Assert.NotNull(ReadPlain(f, "scenes/Plain.json", errors));
        // Proves that the twin really goes the full way; otherwise the comparison below would set
        // the fast way against itself.
        Assert.Null(ReadPlain(f, "scenes/Full.json", errors));
        Assert.Equal(0, errors.Count);

        f.Content.SaveScene(f.Load("scenes/Plain.json"), "scenes/PlainSaved.json");
        f.Content.SaveScene(f.Load("scenes/Full.json"), "scenes/FullSaved.json");
        Assert.Equal(f.Read("scenes/FullSaved.json"), f.Read("scenes/PlainSaved.json"));
        Assert.Contains("Kid été", f.Read("scenes/PlainSaved.json"), StringComparison.Ordinal);
        Assert.Empty(f.Errors);
    }

    /// <summary>Components whose fields are all plain, beside ones that refer to objects further down or hold calls.</summary>
    private const string PlainFields = """
        {
          "version": 1,
          "objects": [
            { "id": "a", "name": "A", "components": [
              { "type": "FieldProbe", "id": "a.probe", "fields": { "count": 5, "tint": "#FF8000", "v3": [1, 2, 3], "names": ["x", "y"], "route": [ { "label": "R", "marks": [4] } ], "span": { "min": 1 }, "maybe": null } },
              { "type": "FieldProbe", "enabled": false, "fields": { "label": "refers on", "target": { "$ref": "b" }, "other": { "$ref": "a.probe" } } },
              { "type": "Button", "fields": { "onClick": [] } },
              { "type": "Button", "fields": { "onClick": [ { "target": { "$ref": "b" }, "method": "SetActive", "argument": false } ] } } ] },
            { "id": "b", "name": "B", "parent": "a", "components": [ { "type": "FieldProbe", "fields": { "mood": "Angry", "senses": "Sight, Hearing", "scores": { "x": 1 } } } ] }
          ]
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plain_fields_and_fields_that_wait_for_every_object_give_the_scene_the_full_way_gives(bool large)
    {
        using var f = new ContentFixture();
        // The first probe of a has only plain values. The second names b, which comes later in the
        // file, so its reference cannot be resolved until that object is known; the same holds for
        // the button call that targets b.
        f.Write("scenes/Plain.json", Sized(PlainFields, large));
        f.Write("scenes/Full.json", Sized(PlainFields, large).Replace("""{ "id": "b", "name": "B",""", """{ "name": "B", "id": "b",""", StringComparison.Ordinal));
        var errors = new ContentErrors();
        Assert.NotNull(ReadPlain(f, "scenes/Plain.json", errors));
        Assert.Null(ReadPlain(f, "scenes/Full.json", errors));
        Assert.Equal(0, errors.Count);

        f.Content.SaveScene(f.Load("scenes/Plain.json"), "scenes/PlainSaved.json");
        f.Content.SaveScene(f.Load("scenes/Full.json"), "scenes/FullSaved.json");
        Assert.Equal(f.Read("scenes/FullSaved.json"), f.Read("scenes/PlainSaved.json"));
        // Full.json was loaded last, so this is the full way's scene; the equal saved text above
        // ties its values to the fast way's. GetComponent gives the first of A's two probes, the
        // one with count 5.
        var probe = f.Find("A").GetComponent<FieldProbe>()!;
        Assert.Equal((5, new Color(1, 128 / 255f, 0, 1), new Vector3(1, 2, 3)), (probe.count, probe.tint, probe.v3));
        Assert.Equal(["x", "y"], probe.names);
        Assert.Equal([4], probe.route.Single().marks);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_problem_in_fields_that_wait_for_every_object_is_reported_once_with_its_path(bool large)
    {
        using var f = new ContentFixture();
        // The text up to "other" occurs once, in the second probe, so the button's reference to b
        // stays valid and one problem is expected.
        f.Write("scenes/Bad.json", Sized(PlainFields, large).Replace("\"$ref\": \"b\" }, \"other\"", "\"$ref\": \"nobody\" }, \"other\"", StringComparison.Ordinal));
        // LoadSceneNow is called directly because f.Load would fail the test on a null scene.
        Assert.Null(f.Runtime.Scenes.LoadSceneNow("scenes/Bad.json"));
        // Naming exactly one message catches a second report, as would happen if the scene were
        // read again the full way after the fast way had reported.
        Assert.Equal(["scenes/Bad.json: objects[0].components[1].fields.target: no object or component with id nobody in this file"], f.Errors);
    }

    /// <summary>
    /// The first string is the component's fields, the rest are the problems in the order they must
    /// be reported. Paths start at objects[1] because the component sits on b. In the last row a
    /// broken asset gives its own message first, then comes the field that names it, then the next
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""{ "count": "x" }""", "objects[1].components[0].fields.count: expected a number (int), found the string \"x\"")]
    [InlineData("""{ "count": 1, "cuont": 2 }""", "objects[1].components[0].fields.cuont: FieldProbe has no field cuont")]
    [InlineData("""{ "count": 1, "count": 2 }""", "objects[1].components[0].fields.count: given twice")]
    [InlineData("""{ "route": [ { "label": "A" }, { "label": 3 } ] }""", "objects[1].components[0].fields.route[1].label: expected a text, found the number 3")]
    [InlineData("""{ "target": { "$ref": "a" }, "v3": [1, 2] }""", "objects[1].components[0].fields.v3: expected Vector3 (an array of 3 numbers), found an array of 2 items")]
    [InlineData("""{ "count": 1, "target": { "$ref": "nobody" } }""", "objects[1].components[0].fields.target: no object or component with id nobody in this file")]
    [InlineData("""{ "lamp": { "$ref": "a" } }""", "objects[1].components[0].fields.lamp: object a has no Light")]
    [InlineData("""{ "other": { "$ref": "a" } }""", "objects[1].components[0].fields.other: object a has no FieldProbe")]
    [InlineData("""{ "target": { "$ref": "b", "extra": 1 } }""", "objects[1].components[0].fields.target.extra: unexpected key next to $ref")]
    [InlineData("""{ "settings": { "$asset": "assets/Missing.json" } }""", "objects[1].components[0].fields.settings: asset file assets/Missing.json does not exist")]
    [InlineData("""{ "settings": { "$asset": "assets/Other.json" } }""", "objects[1].components[0].fields.settings: expected ProbeSettings, found asset assets/Other.json of type OtherSettings")]
    [InlineData("""{ "settings": { "$asset": "assets/Bad.json" }, "count": "y" }""", "assets/Bad.json: fields.gravity: expected a number (float), found the string \"x\"", "objects[1].components[0].fields.settings: asset assets/Bad.json could not be loaded", "objects[1].components[0].fields.count: expected a number (int), found the string \"y\"")]
    public void A_problem_in_the_fields_of_a_large_file_is_reported_after_the_objects_as_in_a_small_one(string fields, params string[] problems)
    {
        using var f = new ContentFixture();
        // A sound asset of the wrong type for the settings field, while Bad.json below has the
        // right type and a bad value.
        f.Write("assets/Other.json", """{ "version": 1, "type": "OtherSettings", "fields": { "size": 2 } }""");
        f.Write("assets/Bad.json", """{ "version": 1, "type": "ProbeSettings", "fields": { "gravity": "x" } }""");
        var scene = $$"""{ "version": 1, "objects": [ { "id": "a", "parent": "b" }, { "id": "b", "parent": "a", "components": [ { "type": "FieldProbe", "fields": {{fields}} } ] } ] }""";
        // The parent loop between a and b comes first, so problems in fields have to be held until
        // parents are checked. Messages about the inside of an asset already begin with that
        // asset's file; the others get the scene's.
        var expected = problems.Prepend("objects[0].parent: a would be its own ancestor").Select(e => e.StartsWith("assets/", StringComparison.Ordinal) ? e : $"scenes/Odd.json: {e}");
        foreach (var large in new[] { false, true })
        {
            // each read its own: an asset that failed is not read again within one
            f.Write("scenes/Odd.json", Sized(scene, large));
            var errors = new ContentErrors();
            // Not null in spite of the problems: by then the fast way has taken the file on and
            // reports for itself.
            Assert.NotNull(ContentReader.TryReadPlainScene(f.Content, new ReadSession(), "scenes/Odd.json", ReadMode.Scene, Encoding.UTF8.GetBytes(f.Read("scenes/Odd.json")), errors));
            // The same list serves both sizes, so a large file may not report in another order or
            // wording.
            Assert.Equal(expected, errors.Messages);
        }
    }

    [Fact]
    public void Problems_found_after_the_objects_are_read_are_reported_the_same_both_ways()
    {
        using var f = new ContentFixture();
        var loop = """{ "version": 1, "objects": [ { "id": "a", "parent": "b" }, { "id": "b", "parent": "a", "components": [ { "type": "FieldProbe", "fields": { "count": "x" } } ] } ] }""";
        f.Write("scenes/Plain.json", loop);
        // Moving the id of a behind its parent sends this twin the full way and changes neither
        // the indexes nor the ids in the messages.
        f.Write("scenes/Full.json", loop.Replace("""{ "id": "a", "parent": "b" }""", """{ "parent": "b", "id": "a" }""", StringComparison.Ordinal));
        var plain = new ContentErrors();
        // This direct read fills only its own collector; the log that f.Errors reads gets nothing
        // from it.
        Assert.NotNull(ReadPlain(f, "scenes/Plain.json", plain));

        // The order of these loads matters: the log keeps Plain.json's messages ahead of
        // Full.json's, as the last assertion expects.
        Assert.Null(f.Runtime.Scenes.LoadSceneNow("scenes/Plain.json"));
        Assert.Null(f.Runtime.Scenes.LoadSceneNow("scenes/Full.json"));
        var expected = new[] { "objects[0].parent: a would be its own ancestor", "objects[1].components[0].fields.count: expected a number (int), found the string \"x\"" };
        Assert.Equal(expected.Select(e => $"scenes/Plain.json: {e}"), plain.Messages);
        // Four messages in all: the two from Plain.json, then the same two with the file name
        // changed. More would mean that a problem was reported twice.
        Assert.Equal([.. plain.Messages, .. plain.Messages.Select(m => m.Replace("Plain", "Full", StringComparison.Ordinal))], f.Errors);
    }

    /// <summary>Files the fast way leaves to the full way: anything out of the usual, and anything wrong.</summary>
    public static TheoryData<string> NotPlain => new()
    {
        """[ 1 ]""",
        """{ "objects": [] }""",
        """{ "version": 2, "objects": [] }""",
        """{ "version": 1, "version": 1, "objects": [] }""",
        """{ "version": 1, "objects": [], "tags": ["Boss"] }""",
        """{ "version": 1, "objects": [], "extra": 1 }""",
        """{ "version": 1, "objects": {} }""",
        """{ "version": 1, "objects": [ 3 ] }""",
        """{ "version": 1, "objects": [ { "name": "A" } ] }""",
        """{ "version": 1, "objects": [ { "id": "" } ] }""",
        """{ "version": 1, "objects": [ { "id": "a" }, { "id": "a" } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "name": "A", "name": "B" } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "name": 3 } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "active": 1 } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "tag": "Nobody" } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "layer": 32 } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "layer": "Nowhere" } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "postion": [0, 0, 0] } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "transform": { "position": [0, 0] } } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "transform": { "position": [0, "1", 0] } } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "transform": { "scale": [1e40, 1, 1] } } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "transform": { "rotation": [0, 0, 0, 0] } } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "transform": { "euler": [0, 0, 0], "rotation": [0, 0, 0, 1] } } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "components": [ { "type": "Nothing" } ] } ] }""",
        """{ "version": 1, "objects": [ { "id": "a", "components": [ { "type": "Light", "id": "a" } ] } ] }""",
        """{ "version": 1, "objects": [ { "id": "a" } ] } []""",
        """{ "version": 1, "objects": [ { "id": "a" ] }""",

        // from the first object with components on, the rest of the file is read from its document
        """{ "objects": [ { "id": "c", "components": [] } ] }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [] } ], "version": 1 }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [] } ], "tags": ["Boss"] }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [] } ], "extra": 1 }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [] }, { "id": "c" } ] }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [] }, { "id": "a", "name": 3 } ] }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [] }, { "id": "a", "tag": "Nobody" } ] }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [] }, { "id": "a", "layer": 32 } ] }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [] }, 3 ] }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [ { "type": "Nothing" } ] } ] }""",
        """{ "version": 1, "objects": [ { "id": "c", "components": [] } ] } []""",
    };

    [Theory]
    [MemberData(nameof(NotPlain))]
    public void A_file_that_is_not_plain_is_left_to_the_full_way_without_a_word(string json)
    {
        using var f = new ContentFixture();
        // Large files change route at the first object with components, so the rows that open with
        // object c check that anything out of order found from there on still makes the fast way
        // give up the whole file.
        foreach (var large in new[] { false, true })
        {
            f.Write("scenes/Odd.json", Sized(json, large));
            var errors = new ContentErrors();
            // Null even when objects before the odd part were fine, as with a repeated id on the
            // second object: nothing of a declined scene is handed out.
            Assert.Null(ReadPlain(f, "scenes/Odd.json", errors));
            Assert.Equal(0, errors.Count);
        }
    }

    [Fact]
    public void The_fast_way_leaves_a_file_with_more_objects_than_the_limit_to_the_full_way()
    {
        using var f = new ContentFixture();
        f.Write("scenes/Many.json", """{ "version": 1, "objects": [ { "id": "a" }, { "id": "b" }, { "id": "c" } ] }""");
        f.Content.Options = new JsonContentOptions { MaxObjects = 3 };
        var errors = new ContentErrors();
        // Three objects with a limit of three: the limit itself is allowed.
        Assert.NotNull(ReadPlain(f, "scenes/Many.json", errors));
        // The same file is now one object over, and the new options apply to the next read without
        // a new fixture.
        f.Content.Options = new JsonContentOptions { MaxObjects = 2 };
        Assert.Null(ReadPlain(f, "scenes/Many.json", errors));
        Assert.Equal(0, errors.Count);
    }
}
