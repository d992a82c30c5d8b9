/*
 * Pins the messages logged when scenes, assets or templates are wrong, down to file, JSON path and
 * problem. Most tests write a faulty file through a ContentFixture, try to load it, expect null,
 * and compare the fixture's whole error list, so an extra or missing message fails too. Tables
 * hold the single-fault cases for field values, scene structure and asset files. The remaining
 * tests follow errors across files, where a broken asset or template is also reported by whatever
 * refers to it.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class ContentErrorTests
{
    private const string Bad = "scenes/Bad.json";
    /// <summary>
    /// SceneWith puts the component under test first on the first object, so each field error
    /// begins with this path.
    /// </summary>
    private const string Fields = "scenes/Bad.json: objects[0].components[0].fields.";

    /// <summary>
    /// Asserts that the load failed before handing back the errors. The list holds everything the
    /// fixture has captured, not just this load, so a test that loads twice must clear it or expect
    /// the earlier messages as well.
    /// </summary>
    private static string[] LoadErrors(ContentFixture f, string path = Bad)
    {
        Assert.Null(f.Runtime.Scenes.LoadSceneNow(path));
        return f.Errors;
    }

    /// <summary>Field values that a FieldProbe cannot take, and the one message each gives.</summary>
    public static TheoryData<string, string> BadFieldValues => new()
    {
        { """ "m_foo": 1 """, "m_foo: FieldProbe has no field m_foo" },
        { """ "_hidden": 1 """, "_hidden: FieldProbe has no field _hidden" },
        { """ "runtimeOnly": 1 """, "runtimeOnly: FieldProbe field runtimeOnly is not read from content files" },
        { """ "speed": "fast" """, "speed: expected a number (float), found the string \"fast\"" },
        { """ "count": 2.5 """, "count: expected a number (int), found the number 2.5" },
        { """ "small": 256 """, "small: 256 is out of range for byte" },
        { """ "speed": 1e40 """, "speed: 1e40 is out of range for float" },
        { """ "flag": 1 """, "flag: expected true or false, found the number 1" },
        { """ "label": 3 """, "label: expected a text, found the number 3" },
        { """ "v3": [1, 2] """, "v3: expected Vector3 (an array of 3 numbers), found an array of 2 items" },
        { """ "v3": [1, "2", 3] """, "v3[1]: expected a number, found the string \"2\"" },
        { """ "tint": "#12345" """, "tint: expected Color ([r, g, b], [r, g, b, a] or \"#RRGGBB(AA)\"), found the string \"#12345\"" },
        { """ "mood": "Happy" """, "mood: Mood has no member Happy (valid: Calm, Angry, Sleepy)" },
        { """ "mood": 3 """, "mood: Mood has no member with the value 3 (valid: Calm, Angry, Sleepy)" },
        { """ "mood": "Calm, Angry" """, "mood: Mood takes one member, found 2 (valid: Calm, Angry, Sleepy)" },
        { """ "senses": "Sight, Taste" """, "senses: Senses has no member Taste (valid: None, Sight, Hearing, Smell)" },
        { """ "names": ["a", 2] """, "names[1]: expected a text, found the number 2" },
        { """ "route": [ { "lable": "x" } ] """, "route[0].lable: Waypoint has no field lable" },
        { """ "span": [0, 1] """, "span: expected Span2 (an object), found an array of 2 items" },
        { """ "effect": { "strength": 1 } """, "effect: Effect is abstract; name the kind with \"$type\"" },
        { """ "effect": { "$type": "Waypoint" } """, "effect.$type: Waypoint is not a kind of Effect" },
        { """ "maybe": "x" """, "maybe: expected a number (int), found the string \"x\"" },
        { """ "target": { "$ref": "ghost" } """, "target: no object or component with id ghost in this file" },
        { """ "lamp": { "$ref": "a" } """, "lamp: object a has no Light" },
        { """ "target": { "$ref": "a", "comp": "Light" } """, "target.comp: unexpected key next to $ref" },
        { """ "other": { "$ref": "a", "component": "Light" } """, "other: expected FieldProbe, found a reference to a Light" },
        { """ "target": "a" """, "target: expected SceneObject (a {\"$ref\": id} or {\"$template\": path}), found the string \"a\"" },
        { """ "speed": { "$asset": "assets/Probe.asset.json" } """, "speed: expected a number (float), found an asset reference" },
        { """ "settings": { "$asset": "assets/Nope.asset.json" } """, "settings: asset file assets/Nope.asset.json does not exist" },
        { """ "settings": { "$asset": "assets/Other.asset.json" } """, "settings: expected ProbeSettings, found asset assets/Other.asset.json of type OtherSettings" },
        { """ "prefab": { "$template": "templates/Nope.json" } """, "prefab: template file templates/Nope.json does not exist" },
        { """ "scenePath": { "$scene": "scenes/Nope.json" } """, "scenePath: scene file scenes/Nope.json does not exist" },
    };

    /// <summary>
    /// Some rows mark a limit: 256 is one above the largest byte, and 1e40 is beyond the float
    /// maximum of about 3.4e38. A known field that is not read from files gets other wording than
    /// an unknown one. Mood takes a single member, while Senses accepts a comma-separated list and
    /// complains only about the unknown name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFieldValues))]
    public void A_bad_field_value_is_named_with_file_path_and_problem(string fields, string expected)
    {
        using var f = new ContentFixture();
        // Written for each row, though only the row that expects ProbeSettings and names this file
        // uses it. The Probe asset named in the speed row is never written, so that row also shows
        // that the field's type is checked before the file is looked for.
        f.Write("assets/Other.asset.json", """{ "version": 1, "type": "OtherSettings", "fields": { "size": 2 } }""");
        f.Write(Bad, ContentFixture.SceneWith("FieldProbe", fields));
        // Comparing with a one-item list proves that a single bad value causes no follow-up
        // errors.
        Assert.Equal([Fields + expected], LoadErrors(f));
    }

    /// <summary>Whole files that are wrong in their structure, and the one message each gives.</summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        { """{ "objects": [] }""", "version: missing; this reader knows version 1" },
        { """{ "version": 2, "objects": [] }""", "version: unsupported version 2; this reader knows version 1" },
        { """{ "version": 1, "object": [] }""", "object: unknown key; a scene file has version, tags, layers and objects" },
        { """[1]""", "expected a scene object at the top, found an array of 1 item" },
        { """{ "version": 1, "objects": [ { "name": "A" } ] }""", "objects[0].id: missing; every object needs an id" },
        { """{ "version": 1, "objects": [ { "id": "a" }, { "id": "a" } ] }""", "objects[1].id: duplicate id a (first used at objects[0])" },
        { """{ "version": 1, "objects": [ { "id": "a", "components": [ { "type": "Light", "id": "a" } ] } ] }""", "objects[0].components[0].id: duplicate id a (first used at objects[0])" },
        { """{ "version": 1, "objects": [ { "id": "a", "postion": [0, 0, 0] } ] }""", "objects[0].postion: unknown key; an object has id, name, tag, layer, active, parent, transform, components" },
        { """{ "version": 1, "objects": [ { "id": "a", "tag": "Boss" } ] }""", "objects[0].tag: tag Boss is not defined; add it to \"tags\"" },
        { """{ "version": 1, "objects": [ { "id": "a", "layer": 32 } ] }""", "objects[0].layer: a layer must be within 0 to 31, found the number 32" },
        { """{ "version": 1, "objects": [ { "id": "a", "layer": "Clouds" } ] }""", "objects[0].layer: layer Clouds is not defined; add it to \"layers\"" },
        { """{ "version": 1, "layers": { "4": "Lava" }, "objects": [] }""", "layers.4: layer 4 is already named Water" },
        { """{ "version": 1, "objects": [ { "id": "a", "parent": "nobody" } ] }""", "objects[0].parent: no object with id nobody in this file" },
        { """{ "version": 1, "objects": [ { "id": "a", "parent": "a" } ] }""", "objects[0].parent: a would be its own ancestor" },
        { """{ "version": 1, "objects": [ { "id": "a", "transform": { "rotation": [0, 0, 0, 1], "euler": [0, 0, 0] } } ] }""", "objects[0].transform.euler: give either rotation or euler, not both" },
        { """{ "version": 1, "objects": [ { "id": "a", "transform": { "rotation": [0, 0, 0, 0] } } ] }""", "objects[0].transform.rotation: a rotation of length zero is no rotation" },
        { """{ "version": 1, "objects": [ { "id": "a", "components": [ { "type": "Nothing" } ] } ] }""", "objects[0].components[0].type: unknown component type Nothing" },
        { """{ "version": 1, "objects": [ { "id": "a", "components": [ { "type": "Waypoint" } ] } ] }""", "objects[0].components[0].type: Waypoint is not a component type" },
        { """{ "version": 1, "objects": [ { "id": "a", "components": [ { "fields": {} } ] } ] }""", "objects[0].components[0]: missing type" },
    };

    /// <summary>
    /// Ids are shared between objects and components, so a component that repeats its object's id
    /// counts as a duplicate. Layer 4 is taken although the file names no other layer, so some
    /// names exist beforehand. An object that is its own parent is the shortest possible ancestor
    /// loop.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_badly_shaped_scene_file_is_named_with_file_path_and_problem(string json, string expected)
    {
        using var f = new ContentFixture();
        f.Write(Bad, json);
        // A fault of the whole file, such as an array at the top, has no JSON path, so its message
        // follows the file name directly.
        Assert.Equal([$"{Bad}: {expected}"], LoadErrors(f));
    }

    [Fact]
    public void Malformed_json_is_reported_with_its_line_and_position()
    {
        using var f = new ContentFixture();
        // The array is closed with a brace instead of a bracket. Counting from one, that brace is
        // character 30 of the third line, which is the position expected below.
        f.Write(Bad, "{\n  \"version\": 1,\n  \"objects\": [ { \"id\": \"a\" } }\n}\n");
        var error = Assert.Single(LoadErrors(f));
        // Only the start is compared, so the parser's own description of the fault can vary.
        Assert.StartsWith($"{Bad}: line 3, position 30: malformed JSON: ", error);
    }

    [Fact]
    public void A_missing_scene_file_is_reported_by_its_path()
    {
        using var f = new ContentFixture();
        // A file that does not exist gives null and one message, not an exception.
        Assert.Equal(["scenes/Nowhere.json: file not found"], LoadErrors(f, "scenes/Nowhere.json"));
    }

    [Fact]
    public void A_broken_asset_reports_its_own_errors_once_and_each_place_that_names_it()
    {
        using var f = new ContentFixture();
        // Two faults in one asset: a boolean where a float belongs, and a number in a list of
        // texts. Both must be reported, so reading goes on past the first.
        f.Write("assets/Broken.asset.json", """{ "version": 1, "type": "ProbeSettings", "fields": { "gravity": true, "levels": [1] } }""");
        // The last argument adds a second object to the scene, so the same broken asset is named
        // in two places.
        f.Write(Bad, ContentFixture.SceneWith("FieldProbe", """ "settings": { "$asset": "assets/Broken.asset.json" } """,
            """, { "id": "b", "components": [ { "type": "FieldProbe", "fields": { "settings": { "$asset": "assets/Broken.asset.json" } } } ] }"""));

        // The asset's own errors come first, because it is loaded when the first reference to it
        // is met. The second reference adds only its own line, so the asset's two errors are not
        // repeated within one load.
        Assert.Equal(
            [
                "assets/Broken.asset.json: fields.gravity: expected a number (float), found true",
                "assets/Broken.asset.json: fields.levels[0]: expected a text, found the number 1",
                Fields + "settings: asset assets/Broken.asset.json could not be loaded",
                "scenes/Bad.json: objects[1].components[0].fields.settings: asset assets/Broken.asset.json could not be loaded",
            ],
            LoadErrors(f));
    }

    /// <summary>
    /// The file is written as X itself, so the fallback row makes the asset refer to itself while
    /// it is still being loaded, which must end in an error rather than endless loading. The last
    /// row shows an exception from a setter turned into an ordinary message with its path.
    /// </summary>
    public static TheoryData<string, string> BadAssets => new()
    {
        { """{ "version": 1, "fields": {} }""", "assets/X.asset.json: missing type" },
        { """{ "version": 1, "type": "Mystery" }""", "assets/X.asset.json: type: unknown asset type Mystery" },
        { """{ "version": 1, "type": "Light" }""", "assets/X.asset.json: type: Light is not an asset type" },
        { """{ "version": 1, "type": "ProbeSettings", "fields": { "fallback": { "$asset": "assets/X.asset.json" } } }""", "assets/X.asset.json: fields.fallback: asset assets/X.asset.json refers back to itself" },
        { """{ "version": 1, "type": "ProbeSettings", "fields": { "spawn": { "$template": "templates/Nope.json" } } }""", "assets/X.asset.json: fields.spawn: template file templates/Nope.json does not exist" },
        { """{ "version": 1, "type": "ProbeSettings", "fields": { "reward": { "item": "gem", "cost": 3 } } }""", "assets/X.asset.json: fields.reward.cost: Loot has no field cost" },
        { """{ "version": 1, "type": "TerrainData", "fields": { "heights": [0, 0, 0] } }""", "assets/X.asset.json: fields.heights: TerrainData refused the value: A height map must be square; 3 samples is not (Parameter 'value')" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_bad_asset_file_gives_null_and_logs_why(string json, string expected)
    {
        using var f = new ContentFixture();
        f.Write("assets/X.asset.json", json);
        // Asking for the base type Asset keeps the requested type from adding a mismatch error of
        // its own.
        Assert.Null(f.Content.LoadAsset<Asset>("assets/X.asset.json"));
        Assert.Equal([expected], f.Errors);
    }

    [Fact]
    public void Asking_for_an_asset_as_the_wrong_type_or_a_missing_one_gives_null_and_logs_why()
    {
        using var f = new ContentFixture();
        f.Write("assets/Other.asset.json", """{ "version": 1, "type": "OtherSettings" }""");
        // The file is valid, so only the requested type is at fault. The message names both the
        // type wanted and the type found.
        Assert.Null(f.Content.LoadAsset<ProbeSettings>("assets/Other.asset.json"));
        Assert.Null(f.Content.LoadAsset<ProbeSettings>("assets/Missing.asset.json"));
        // Errors add up in the order of the calls, so one list covers both attempts.
        Assert.Equal(
            [
                "assets/Other.asset.json: expected ProbeSettings, found an asset of type OtherSettings",
                "assets/Missing.asset.json: file not found",
            ],
            f.Errors);
    }

    [Fact]
    public void An_ambiguous_short_type_name_is_an_error_naming_both_types_and_the_full_name_works()
    {
        using var f = new ContentFixture();
        // Two component types in different namespaces share this short name. The error has to list
        // both full names, since writing one of them is the way out.
        f.Write(Bad, """{ "version": 1, "objects": [ { "id": "a", "components": [ { "type": "TwinProbe" } ] } ] }""");
        Assert.Equal(
            ["scenes/Bad.json: objects[0].components[0].type: component type name TwinProbe is ambiguous: Openfield.Engine.Tests.TwinsA.TwinProbe and Openfield.Engine.Tests.TwinsB.TwinProbe; write the full name"],
            LoadErrors(f));

        f.Write("scenes/Good.json", """{ "version": 1, "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Openfield.Engine.Tests.TwinsB.TwinProbe" } ] } ] }""");
        f.Load("scenes/Good.json");
        // Looking for the type from TwinsB proves that the full name picked that one and not its
        // twin.
        Assert.NotNull(f.Find("A").GetComponent<TwinsB.TwinProbe>());
    }

    [Fact]
    public void A_template_with_errors_reports_them_and_instantiating_it_gives_null()
    {
        using var f = new ContentFixture();
        // The first object is taken as the root, so the two others without a parent are each
        // reported. The last one also has a bad field, which must still be checked although its
        // place in the hierarchy is already wrong.
        f.Write("templates/Crate.json", """{ "version": 1, "objects": [ { "id": "crate" }, { "id": "lid" }, { "id": "x", "components": [ { "type": "FieldProbe", "fields": { "count": "many" } } ] } ] }""");
        // Instantiating is the first use of the template here, so its errors appear through this
        // call, which gives null.
        Assert.Null(f.Content.InstantiateTemplate("templates/Crate.json", default, System.Numerics.Quaternion.Identity));
        Assert.Null(f.Content.InstantiateTemplate("templates/Missing.json", default, System.Numerics.Quaternion.Identity));
        Assert.Equal(
            [
                "templates/Crate.json: objects[1]: a template has a single root (objects[0]); give this object a parent",
                "templates/Crate.json: objects[2]: a template has a single root (objects[0]); give this object a parent",
                "templates/Crate.json: objects[2].components[0].fields.count: expected a number (int), found the string \"many\"",
                "templates/Missing.json: file not found",
            ],
            f.Errors);

        // a scene that names the bad template says so at the field, after the template's own errors
        f.Host.Captured.Clear();
        // The captured errors were just cleared, so the list below holds only what this scene load
        // logs.
        f.Write(Bad, ContentFixture.SceneWith("FieldProbe", """ "prefab": { "$template": "templates/Crate.json" } """));
        var errors = LoadErrors(f);
        // The template's three errors are logged again for this load, and the field that names it
        // adds the fourth. An earlier failure therefore does not silence the details later on.
        Assert.Equal(4, errors.Length);
        // The referring field is reported last, after the errors that explain why the template
        // failed.
        Assert.Equal(Fields + "prefab: template templates/Crate.json could not be loaded", errors[^1]);
    }
}
