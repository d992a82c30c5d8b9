/*
 * Writes scenes and assets through SaveScene and SaveAsset and checks that nothing is lost or
 * changed on the way back. The tests that read back build their state in one ContentFixture, save
 * it under that fixture's root, then open a second fixture on the same root. The second has its
 * own runtime and cache, so its values can only have come from the files. Other checks look at the
 * written text itself, because layout, ids, number form and left-out members are fixed too. A
 * value that cannot be written must throw with its exact place and leave no file behind.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class ContentRoundTripTests
{
    /// <summary>
    /// Gravity is 2 here while an untouched ProbeSettings has 9.81, so an asset that was really
    /// read can be told from a default one.
    /// </summary>
    private const string ProbeAsset = """{ "version": 1, "type": "ProbeSettings", "fields": { "gravity": 2 } }""";
    /// <summary>
    /// Serves both as the source of the prefab prototype and as the target of a TemplateRef, the
    /// two ways a field can point at a template.
    /// </summary>
    private const string Crate = """{ "version": 1, "objects": [ { "id": "crate", "name": "Crate", "components": [ { "type": "AwakeProbe" } ] } ] }""";

    /// <summary>
    /// Sets up one scene that uses many kinds of field at once, saves it, loads it in a second
    /// runtime and compares value by value. It ends by saving the loaded scene again and comparing
    /// the two texts, which also catches differences that no single assertion looks at.
    /// </summary>
    [Fact]
    public void A_scene_made_by_code_and_saved_reads_back_to_the_same_objects_components_and_values()
    {
        using var f = new ContentFixture();
        f.Write("assets/Probe.asset.json", ProbeAsset);
        f.Write("templates/Crate.json", Crate);
        f.Write("scenes/Holder.json", ContentFixture.SceneWith("FieldProbe", """ "prefab": { "$template": "templates/Crate.json" } """));
        // The prototype is fetched by loading a scene whose field names the template. An object
        // obtained that way is tied to its template path, so the saver can write it as a reference
        // again.
        var prototype = f.Load("scenes/Holder.json").GetRootGameObjects()[0].GetComponent<FieldProbe>()!.prefab!;
        // The tag and the layer name are defined only in this runtime. The second fixture makes no
        // such calls, so what it needs to accept them has to travel in the saved file.
        f.Runtime.Tags.Define("Boss");
        f.Runtime.Layers.Define(9, "Props");
        f.Write("scenes/Empty.json", """{ "version": 1 }""");
        // Loaded additively so that Holder stays open beside it. The objects below are created in
        // this empty scene, which keeps Holder's own object out of the save.
        var empty = f.Load("scenes/Empty.json", LoadSceneMode.Additive);

        var rig = f.Runtime.CreateObject("Rig", empty);
        rig.transform.localPosition = new Vector3(1.25f, -2, 3);
        rig.transform.localRotation = Rotations.Euler(10, 20, 30);
        rig.transform.localScale = new Vector3(1, 2, 0.5f);
        var light = rig.AddComponent<Light>();
        light.intensity = 0.75f;
        light.enabled = false;

        var cam = f.Runtime.CreateObject("Eye", empty);
        // With worldPositionStays false the child keeps its local placement. The rig is moved,
        // turned and unevenly scaled, so keeping the world placement would put awkward derived
        // numbers into the child's local transform.
        cam.transform.SetParent(rig.transform, worldPositionStays: false);
        cam.transform.localPosition = new Vector3(0, 1.7f, 0);
        cam.tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50;
        camera.clearFlags = CameraClearFlags.SolidColor;
        // The element is set in place, which only has an effect if the property hands out its own
        // array. The 120 read back at index 9 shows that it does.
        camera.layerCullDistances[9] = 120;

        var crate = f.Runtime.CreateObject("Crate Box", empty);
        crate.transform.SetParent(rig.transform, worldPositionStays: false);
        crate.tag = "Boss";
        crate.layer = 9;
        crate.SetActive(false);
        // Two components of one type on one object make order matter, and a reference to the
        // second cannot be written by object and type alone, since that form finds the first.
        var first = crate.AddComponent<FieldProbe>();
        var second = crate.AddComponent<FieldProbe>();
        second.label = "second";
        // The values from here on are picked to break a careless writer: the lowest long,
        // fractions that need their full digits, a quote that must be escaped, a character outside
        // ASCII, combined flags and a negative zero.
        first.count = 42;
        first.big = long.MinValue;
        first.speed = 0.1f;
        first.precise = Math.PI;
        first.label = "quote \" and ✦";
        first.mood = Mood.Sleepy;
        first.senses = Senses.Sight | Senses.Hearing;
        first.v2 = new Vector2(1, 2);
        first.q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        first.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        first.maybe = 7;
        first.names = ["x", "y"];
        first.weights = [1.5f, -0f];
        first.scores = new() { ["k"] = 3 };
        first.span = new Span2 { min = -1, max = 4 };
        first.waypoint = new Waypoint { label = "w", at = Vector3.One, marks = [1, 2], marker = cam };
        first.route = [new Waypoint { label = "r" }];
        first.loot = new Loot("gem", 2);
        // Burn and Freeze go into fields that can hold either kind of effect, so the file has to
        // name the concrete type for the reader to create the right one.
        first.effect = new Burn { strength = 1, seconds = 2 };
        first.effects = [new Freeze { shatter = true }];
        // These four point back into the same scene: at an ancestor, at a sibling's transform, at
        // a component on another object and at a neighbouring component. They must be saved as
        // references, not as copies of what they point at.
        first.target = rig;
        first.anchor = cam.transform;
        first.lamp = light;
        first.other = second;
        // Taken from LoadAsset so that the instance has a file path. An instance made with new and
        // never saved makes SaveScene throw.
        first.settings = f.Content.LoadAsset<ProbeSettings>("assets/Probe.asset.json");
        first.prefab = prototype;
        first.spawn = new TemplateRef("templates/Crate.json");
        first.scenePath = "scenes/Holder.json";
        first.auto = 3.25f;

        f.Content.SaveScene(rig.scene, "scenes/Saved.json");
        var text = f.Read("scenes/Saved.json");

        // A second runtime on the same folder. Object identity below is checked against what this
        // one built, never against the objects of the first.
        using var g = new ContentFixture(f.Root);
        var scene = g.Load("scenes/Saved.json");
        Assert.Empty(g.Errors);
        // Only the rig may be a root. Had a parent link been lost, the eye or the crate would show
        // up here as well.
        Assert.Equal(["Rig"], scene.GetRootGameObjects().Select(o => o.name));
        var rig2 = g.Find("Rig");
        Assert.Equal((rig.transform.localPosition, rig.transform.localRotation, rig.transform.localScale), (rig2.transform.localPosition, rig2.transform.localRotation, rig2.transform.localScale));
        Assert.Equal(["Eye", "Crate Box"], rig2.transform.children.Select(c => c.name));
        var light2 = rig2.GetComponent<Light>()!;
        Assert.Equal((false, 0.75f), (light2.enabled, light2.intensity));

        var cam2 = g.Find("Eye");
        Assert.Equal(("MainCamera", new Vector3(0, 1.7f, 0)), (cam2.tag, cam2.transform.localPosition));
        var camera2 = cam2.GetComponent<Camera>()!;
        Assert.Equal((50f, CameraClearFlags.SolidColor, 120f), (camera2.fieldOfView, camera2.clearFlags, camera2.layerCullDistances[9]));

        var crate2 = g.Find("Crate Box");
        Assert.Equal(("Boss", 9, false), (crate2.tag, crate2.layer, crate2.activeSelf));
        var probes = crate2.GetComponents<FieldProbe>();
        // GetComponents keeps the order of the file, so index 0 is the probe that was filled in
        // and index 1 the one labelled second.
        var p = probes[0];
        Assert.Equal((42, long.MinValue, 0.1f, Math.PI, "quote \" and ✦"), (p.count, p.big, p.speed, p.precise, p.label));
        Assert.Equal((Mood.Sleepy, Senses.Sight | Senses.Hearing), (p.mood, p.senses));
        Assert.Equal((first.v2, first.q, first.tint, (int?)7), (p.v2, p.q, p.tint, p.maybe));
        Assert.Equal(["x", "y"], p.names);
        Assert.Equal([1.5f, -0f], p.weights);
        // Negative zero compares equal to zero, so the list comparison above cannot see a lost
        // sign. It needs its own check.
        Assert.True(float.IsNegative(p.weights[1]));
        Assert.Equal(3, p.scores["k"]);
        Assert.Equal((-1f, 4f), (p.span.min, p.span.max));
        Assert.Equal(("w", Vector3.One), (p.waypoint!.label, p.waypoint.at));
        Assert.Equal([1, 2], p.waypoint.marks);
        // Same rather than Equal: the reference nested inside the waypoint has to lead to the very
        // object the scene built, just as the top-level ones below do.
        Assert.Same(cam2, p.waypoint.marker);
        Assert.Equal("r", Assert.Single(p.route).label);
        Assert.Equal(new Loot("gem", 2), p.loot);
        Assert.Equal(2f, Assert.IsType<Burn>(p.effect).seconds);
        Assert.True(Assert.IsType<Freeze>(Assert.Single(p.effects)).shatter);
        Assert.Same(rig2, p.target);
        Assert.Same(cam2.transform, p.anchor);
        Assert.Same(light2, p.lamp);
        // Passes only if the reference names the second probe itself. Resolving by object and type
        // would give probes[0], the probe that holds the field.
        Assert.Same(probes[1], p.other);
        Assert.Equal("second", probes[1].label);
        Assert.Same(g.Content.LoadAsset<ProbeSettings>("assets/Probe.asset.json"), p.settings);
        // The second runtime has its own prototype of the template, so the two prefabs are
        // compared by the path they came from, not by instance.
        Assert.Equal("templates/Crate.json", g.Content.GetTemplatePath(p.prefab!));
        Assert.Equal(new TemplateRef("templates/Crate.json"), p.spawn);
        Assert.Equal(("scenes/Holder.json", 3.25f), (p.scenePath, p.auto));

        // the same state writes the same text: ids and order are stable
        g.Content.SaveScene(scene, "scenes/Saved2.json");
        Assert.Equal(text, g.Read("scenes/Saved2.json"));
    }

    /// <summary>
    /// Two objects share a name so that both id rules show: the name is lowercased with a hyphen
    /// for the space, and a repeat gets a number, giving main-camera and then main-camera-2.
    /// </summary>
    [Fact]
    public void Saved_files_are_indented_with_vectors_on_one_line_and_ids_taken_from_names()
    {
        using var f = new ContentFixture();
        var obj = f.Host.Create("Main Camera");
        obj.AddComponent<Light>();
        f.Host.Create("Main Camera");
        f.Content.SaveScene(obj.scene, "scenes/Out.json");
        var text = f.Read("scenes/Out.json");

        // Matching across line breaks pins the two-space indent, the bare newline and id as the
        // first member of an object all at once.
        Assert.Contains("\n  \"objects\": [\n    {\n      \"id\": \"main-camera\",\n", text, StringComparison.Ordinal);
        Assert.Contains("\"id\": \"main-camera-2\"", text, StringComparison.Ordinal);
        Assert.Contains("\"position\": [0, 0, 0],", text, StringComparison.Ordinal);
        Assert.Contains("\"rotation\": [0, 0, 0, 1],", text, StringComparison.Ordinal);
        Assert.Contains("\"type\": \"Light\",", text, StringComparison.Ordinal);
        Assert.Contains("\"color\": [1, 1, 1, 1],", text, StringComparison.Ordinal);
        Assert.EndsWith("}\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases cover a plain fraction, one that needs eight digits, exponent form, two to the
    /// power of 24, negative zero and the largest float. NaN and the infinities have no JSON number
    /// form, so they are written as quoted strings.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(16777216f, "16777216")]
    [InlineData(-0f, "-0")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_are_written_in_their_shortest_exact_form_and_read_back_bit_for_bit(float value, string written)
    {
        using var f = new ContentFixture();
        f.Content.SaveAsset(new ProbeSettings { gravity = value }, "assets/F.asset.json");
        // The comma after the number matters: without it, 0.1 would also match a longer form such
        // as 0.10000000149.
        Assert.Contains($"\"gravity\": {written},", f.Read("assets/F.asset.json"), StringComparison.Ordinal);

        using var g = new ContentFixture(f.Root);
        var read = g.Content.LoadAsset<ProbeSettings>("assets/F.asset.json");
        Assert.True(read is not null, string.Join(" | ", g.Errors));
        // Comparing the bits tells negative zero from zero, which compare equal as floats.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read.gravity));
    }

    /// <summary>
    /// Saves one asset that points at another, checks what saving does to the instance in memory,
    /// then reads both in a fresh runtime.
    /// </summary>
    [Fact]
    public void A_saved_asset_reads_back_with_its_records_and_references_to_other_assets()
    {
        using var f = new ContentFixture();
        f.Write("templates/Crate.json", Crate);
        var fallback = new ProbeSettings { gravity = 1 };
        // Saved before the asset that refers to it, because a reference to another asset is stored
        // as a path and this one has no path until it has been saved.
        f.Content.SaveAsset(fallback, "assets/Fallback.asset.json");
        var main = new ProbeSettings { exact = 0.1 + 0.2, levels = ["a", "b"], fallback = fallback, spawn = new TemplateRef("templates/Crate.json"), reward = new Loot("key", 1) };
        f.Content.SaveAsset(main, "assets/Main.asset.json");

        // the saved instance is the one the runtime hands out from then on
        Assert.Same(main, f.Content.LoadAsset<ProbeSettings>("assets/Main.asset.json"));
        // Saving fills in both members on the instance: the path as given, and the name from the
        // file name without its .asset.json ending.
        Assert.Equal(("Main", "assets/Main.asset.json"), (main.name, main.assetPath));

        using var g = new ContentFixture(f.Root);
        var read = g.Content.LoadAsset<ProbeSettings>("assets/Main.asset.json")!;
        // The sum 0.1 + 0.2 is 0.30000000000000004 as a double, so a writer that rounds to 0.3
        // fails here. Gravity was never set on main and comes back as its default, 9.81.
        Assert.Equal((0.1 + 0.2, 9.81f), (read.exact, read.gravity));
        Assert.Equal(["a", "b"], read.levels);
        Assert.Same(g.Content.LoadAsset<ProbeSettings>("assets/Fallback.asset.json"), read.fallback);
        Assert.Equal(1f, read.fallback!.gravity);
        Assert.Equal(new TemplateRef("templates/Crate.json"), read.spawn);
        Assert.Equal(new Loot("key", 1), read.reward);
        Assert.StartsWith("{\n  \"version\": 1,\n  \"type\": \"ProbeSettings\",\n  \"fields\": {\n", f.Read("assets/Main.asset.json"), StringComparison.Ordinal);
    }

    [Fact]
    public void Ignored_members_and_private_fields_are_not_written()
    {
        using var f = new ContentFixture();
        var probe = f.Host.Create("P").AddComponent<FieldProbe>();
        // Both values are nonzero, so the zeros expected after loading cannot be mistaken for
        // values that were saved.
        probe.runtimeOnly = 5;
        probe.Hide(3);
        f.Content.SaveScene(probe.sceneObject.scene, "scenes/P.json");
        var text = f.Read("scenes/P.json");
        Assert.DoesNotContain("runtimeOnly", text, StringComparison.Ordinal);
        // Case is ignored so that neither the private field nor the Hidden property that exposes
        // it can slip into the text.
        Assert.DoesNotContain("hidden", text, StringComparison.OrdinalIgnoreCase);

        using var g = new ContentFixture(f.Root);
        var read = g.Load("scenes/P.json").GetRootGameObjects()[0].GetComponent<FieldProbe>()!;
        Assert.Equal((0, 0), (read.runtimeOnly, read.Hidden));
    }

    [Fact]
    public void Terrain_heights_are_stored_once_in_their_compact_form()
    {
        using var f = new ContentFixture();
        // A resolution of 3 means a grid of 3 by 3, which is why exactly nine heights follow.
        var data = new TerrainData { size = new Vector3(64, 20, 64), heightmapResolution = 3 };
        data.heights = [0f, 0.25f, 0.5f, 0.75f, 1f, 0.125f, 0.3f, 0.6f, 0.9f];
        f.Content.SaveAsset(data, "assets/T.asset.json");
        var text = f.Read("assets/T.asset.json");
        Assert.Contains("\"heightsEncoded\"", text, StringComparison.Ordinal);
        // The closing quote is part of the search, so heightsEncoded does not count as a match;
        // only a second, plain list of heights would.
        Assert.DoesNotContain("\"heights\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("heightmapResolution", text, StringComparison.Ordinal);

        using var g = new ContentFixture(f.Root);
        var read = g.Content.LoadAsset<TerrainData>("assets/T.asset.json")!;
        // The resolution is not in the text under its own name, so the reader has to recover it
        // from the rest of what is stored.
        Assert.Equal((3, data.size), (read.heightmapResolution, read.size));
        for (var i = 0; i < data.heights.Length; i++)
        {
            // Compared within 0.0001 instead of exactly, because the compact form is only held to
            // being close.
            Assert.Equal(data.heights[i], read.heights[i], 1e-4f);
        }
    }

    [Fact]
    public void Writing_a_value_no_file_can_hold_fails_and_names_the_place()
    {
        using var f = new ContentFixture();
        var elsewhere = f.Host.Create("Elsewhere");
        // Takes the object out of the scene that the probe is in, so the reference now crosses
        // from one scene to another and no id in the saved file could stand for it.
        SceneObject.DontDestroyOnLoad(elsewhere);
        var probe = f.Host.Create("P").AddComponent<FieldProbe>();
        probe.target = elsewhere;
        var ex = Assert.Throws<InvalidOperationException>(() => f.Content.SaveScene(probe.sceneObject.scene, "scenes/Out.json"));
        Assert.Equal("scenes/Out.json: objects[0].components[0].fields.target: refers to 'Elsewhere', which is not in this scene", ex.Message);

        // The first fault is cleared so that the next save fails on the settings field and on
        // nothing else.
        probe.target = null;
        probe.settings = new ProbeSettings();
        ex = Assert.Throws<InvalidOperationException>(() => f.Content.SaveScene(probe.sceneObject.scene, "scenes/Out.json"));
        Assert.Equal("scenes/Out.json: objects[0].components[0].fields.settings: the ProbeSettings here was made at run time and has no file; save it with SaveAsset first", ex.Message);
        // Checked after both failed saves: an error must surface before the output file comes into
        // being, so a failed save leaves no half-written scene.
        Assert.False(f.Content.Exists("scenes/Out.json"));
    }

    /// <summary>
    /// Layer 8 has an object on it and layer 21 has none, so 21 survives only if the scene
    /// remembers the names its file carried and does not gather them from its objects.
    /// </summary>
    [Fact]
    public void Layer_names_a_scene_file_carries_are_written_back_even_when_no_object_is_on_them()
    {
        using var f = new ContentFixture();
        f.Write("scenes/Layered.json", """{ "version": 1, "layers": { "8": "Ground", "21": "Small Things" }, "objects": [ { "id": "hill", "name": "Hill", "layer": 8 } ] }""");
        var scene = f.Load("scenes/Layered.json");
        Assert.Equal([8, 21], scene.namedLayers);

        f.Content.SaveScene(scene, "scenes/Again.json");
        Assert.Contains("\"layers\": { \"8\": \"Ground\", \"21\": \"Small Things\" }", f.Read("scenes/Again.json"), StringComparison.Ordinal);

        // and a scene made by code keeps the layers it is told to
        f.Write("scenes/Empty.json", """{ "version": 1 }""");
        var empty = f.Load("scenes/Empty.json");
        f.Runtime.Layers.Define(22, "Big Things");
        // Define gives the runtime the name, while NameLayer records the number on this scene.
        // Lone is not put on layer 22, so the scene's own record is what the save has to go by.
        empty.NameLayer(22);
        _ = f.Runtime.CreateObject("Lone", empty);
        f.Content.SaveScene(empty, "scenes/Named.json");
        Assert.Contains("\"22\": \"Big Things\"", f.Read("scenes/Named.json"), StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.NameLayer(32));
    }
}
