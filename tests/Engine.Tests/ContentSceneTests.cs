/*
 * Loads hand-written scene files and checks what the runtime builds from them: hierarchy and
 * placement, field values, references, shared assets, wake order and error reports. A test writes
 * JSON into a ContentFixture's folder, loads it at once or in the background, and then inspects
 * the live objects and the errors the fixture has collected. Background loads move forward only as
 * the host is stepped, so those tests step until a condition holds before they look. The last test
 * leaves the fixture aside and builds two bare runtimes on one folder to show what the content
 * reader adds.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class ContentSceneTests
{
    /// <summary>
    /// Deliberately loose input: it holds a comment and a trailing comma, names a layer once by
    /// name and once by number, gives one rotation as Euler angles and another as a quaternion that
    /// is not of unit length, and puts a child ahead of its parent.
    /// </summary>
    private const string World = """
        {
          "version": 1,
          "tags": ["Boss"],
          "layers": { "8": "Terrain" },
          // children may come before their parents
          "objects": [
            { "id": "cam", "name": "Main Camera", "tag": "MainCamera", "layer": "Terrain", "parent": "rig",
              "transform": { "position": [0, 2, -5], "scale": [2, 2, 2] },
              "components": [ { "type": "Camera", "fields": { "fieldOfView": 45, "clearFlags": "SolidColor", "backgroundColor": "#336699" } } ] },
            { "id": "rig", "name": "Rig", "transform": { "position": [10, 0, 0], "euler": [0, 90, 0] } },
            { "id": "boss", "name": "Boss", "tag": "Boss", "layer": 8, "active": false },
            { "id": "marker", "name": "Marker", "parent": "rig", "transform": { "rotation": [0, 0, 0, 2] } },
          ]
        }
        """;

    /// <summary>
    /// Loads the World text and follows each shorthand in it to the value it must become on the
    /// live object.
    /// </summary>
    [Fact]
    public void A_scene_file_builds_objects_with_flags_and_local_placement_under_their_parents()
    {
        using var f = new ContentFixture();
        f.Write("scenes/World.json", World);
        var scene = f.Load("scenes/World.json");

        // Roots keep the order of the file once the parented objects are taken out. Main Camera is
        // listed first but hangs under the rig, so Rig leads.
        Assert.Equal(["Rig", "Boss"], scene.GetRootGameObjects().Select(o => o.name));
        var rig = f.Find("Rig");
        Assert.Equal(["Main Camera", "Marker"], rig.transform.children.Select(c => c.name));

        var cam = f.Find("Main Camera");
        Assert.Equal("MainCamera", cam.tag);
        // The object says Terrain, and the file's own layers table maps that name to 8.
        Assert.Equal(8, cam.layer);
        Assert.Equal(new Vector3(0, 2, -5), cam.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), cam.transform.localScale);

        // yaw 90 turns the rig's forward onto +x, so (0, 2, -5) local lands at (10 - 5, 2, 0)
        Assert.True(VectorMath.Approximately(new Vector3(5, 2, 0), cam.transform.position), cam.transform.position.ToString());
        // The file gives [0, 0, 0, 2]. Divided by its length of 2 that is [0, 0, 0, 1], the
        // identity, so rotations are normalized on reading.
        Assert.Equal(Quaternion.Identity, f.Find("Marker").transform.localRotation);

        var boss = f.Find("Boss");
        Assert.False(boss.activeSelf);
        Assert.Equal("Boss", boss.tag);
        Assert.True(f.Runtime.Tags.IsDefined("Boss"));
        Assert.Equal("Terrain", f.Runtime.Layers.LayerToName(8));

        var camera = cam.GetComponent<Camera>()!;
        Assert.Equal(45f, camera.fieldOfView);
        Assert.Equal(CameraClearFlags.SolidColor, camera.clearFlags);
        // The hex text is read as pairs, 33, 66 and 99, each divided by 255. It has no fourth
        // pair, so alpha becomes 1.
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1f), camera.backgroundColor);
        Assert.Same(camera, Camera.main);
        // The id is the one written in the file, not one derived from the object's name, which
        // would have given main-camera.
        Assert.Equal("cam", f.Content.GetId(cam));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Fields_of_every_kind_are_bound_by_their_names()
    {
        using var f = new ContentFixture();
        // The value of big is two to the power of 53 plus one, which a double cannot hold, so it
        // comes back right only if it is never parsed as floating point. The senses flags are
        // given as names joined by commas, and the two effects name their types once in short form
        // and once with the namespace.
        f.Write("scenes/Fields.json", ContentFixture.SceneWith("FieldProbe", """
            "count": -3, "big": 9007199254740993, "small": 255, "speed": 1.5, "precise": 0.1, "label": "héllo ✦", "flag": true,
            "mood": "Sleepy", "senses": "Sight, Smell", "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "q": [0, 0, 0, 1],
            "tint": [0.5, 0.25, 1], "maybe": 4, "maybeVector": null,
            "names": ["a", "b"], "weights": [0.5, 2], "scores": { "x": 1, "y": 2 },
            "span": { "min": -1, "max": 1 },
            "waypoint": { "label": "gate", "at": [1, 0, 1], "marks": [7] },
            "route": [ { "label": "r1" }, { "label": "r2", "marks": [1, 2] } ],
            "loot": { "item": "coin", "count": 3 },
            "effect": { "$type": "Burn", "strength": 2, "seconds": 4 },
            "effects": [ { "$type": "Freeze", "shatter": true }, { "$type": "Openfield.Engine.Tests.Burn", "seconds": 1 } ],
            "auto": 6.5,
            "scenePath": { "$scene": "scenes/Fields.json" }
            """));
        var p = f.Load("scenes/Fields.json").GetRootGameObjects()[0].GetComponent<FieldProbe>()!;

        Assert.Equal((-3, 9007199254740993L, (byte)255, 1.5f, 0.1, "héllo ✦", true), (p.count, p.big, p.small, p.speed, p.precise, p.label, p.flag));
        Assert.Equal(Mood.Sleepy, p.mood);
        Assert.Equal(Senses.Sight | Senses.Smell, p.senses);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), Quaternion.Identity), (p.v2, p.v3, p.v4, p.q));
        // The file gives three numbers for the colour, and the missing alpha is filled in as 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), p.tint);
        Assert.Equal(4, p.maybe);
        Assert.Null(p.maybeVector);
        Assert.Equal(["a", "b"], p.names);
        Assert.Equal([0.5f, 2f], p.weights);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, p.scores);
        Assert.Equal((-1f, 1f), (p.span.min, p.span.max));
        Assert.Equal(("gate", new Vector3(1, 0, 1)), (p.waypoint!.label, p.waypoint.at));
        Assert.Equal([7], p.waypoint.marks);
        Assert.Equal(["r1", "r2"], p.route.Select(r => r.label));
        Assert.Equal([1, 2], p.route[1].marks);
        Assert.Equal(new Loot("coin", 3), p.loot);
        var burn = Assert.IsType<Burn>(p.effect);
        Assert.Equal((2f, 4f), (burn.strength, burn.seconds));
        Assert.True(Assert.IsType<Freeze>(p.effects[0]).shatter);
        // The name with its namespace finds the same type as the short name used for the effect
        // field above.
        Assert.Equal(1f, Assert.IsType<Burn>(p.effects[1]).seconds);
        Assert.Equal(6.5f, p.auto);
        // A $scene reference in a string field ends up as the plain path.
        Assert.Equal("scenes/Fields.json", p.scenePath);
    }

    [Fact]
    public void References_resolve_to_the_object_its_transform_or_the_right_component()
    {
        using var f = new ContentFixture();
        // One and the same reference to lamp is used for three fields of different types, so the
        // field's type decides what it resolves to. The lamp also comes after the hub in the file,
        // so references cannot be settled while the hub is still being read.
        f.Write("scenes/Refs.json", """
            { "version": 1, "objects": [
              { "id": "hub", "name": "Hub", "components": [
                { "type": "FieldProbe", "id": "hub.first", "fields": {
                    "target": { "$ref": "lamp" }, "anchor": { "$ref": "lamp" }, "lamp": { "$ref": "lamp" },
                    "other": { "$ref": "hub.second" } } },
                { "type": "FieldProbe", "id": "hub.second", "fields": { "label": "second", "other": { "$ref": "hub", "component": "FieldProbe" } } } ] },
              { "id": "lamp", "name": "Lamp", "components": [ { "type": "Light" } ] }
            ] }
            """);
        f.Load("scenes/Refs.json");
        var hub = f.Find("Hub").GetComponents<FieldProbe>();
        var lamp = f.Find("Lamp");

        Assert.Same(lamp, hub[0].target);
        Assert.Same(lamp.transform, hub[0].anchor);
        Assert.Same(lamp.GetComponent<Light>(), hub[0].lamp);
        // The id hub.second belongs to a component, so it picks out that one even though an
        // earlier component on the object has the same type.
        Assert.Same(hub[1], hub[0].other);

        // by object and type: the first component of that type
        Assert.Same(hub[0], hub[1].other);
    }

    /// <summary>
    /// Two scenes name the same asset file. Both must get the one instance held by their runtime,
    /// and LoadAsset must return it as well.
    /// </summary>
    [Fact]
    public void An_asset_is_read_once_per_runtime_and_shared_by_every_scene_that_names_it()
    {
        using var f = new ContentFixture();
        f.Write("assets/Probe.asset.json", """{ "version": 1, "type": "ProbeSettings", "fields": { "gravity": 3.5, "levels": ["one"] } }""");
        var fields = """ "settings": { "$asset": "assets/Probe.asset.json" } """;
        f.Write("scenes/A.json", ContentFixture.SceneWith("FieldProbe", fields));
        f.Write("scenes/B.json", ContentFixture.SceneWith("FieldProbe", fields));

        var a = f.Load("scenes/A.json").GetRootGameObjects()[0].GetComponent<FieldProbe>()!;
        // Additive, so that the first scene and its probe stay loaded while the two are compared.
        var b = f.Load("scenes/B.json", LoadSceneMode.Additive).GetRootGameObjects()[0].GetComponent<FieldProbe>()!;

        Assert.NotNull(a.settings);
        Assert.Same(a.settings, b.settings);
        Assert.Same(a.settings, f.Content.LoadAsset<ProbeSettings>("assets/Probe.asset.json"));
        Assert.Equal((3.5f, "Probe", "assets/Probe.asset.json"), (a.settings.gravity, a.settings.name, a.settings.assetPath));

        // another runtime reads its own copy
        using var other = new ContentFixture(f.Root);
        Assert.NotSame(a.settings, other.Content.LoadAsset<ProbeSettings>("assets/Probe.asset.json"));
    }

    /// <summary>
    /// The two probes point at each other and each records, on waking, its own value and its
    /// peer's. Whichever wakes first would see an unset peer if objects were bound and woken one at
    /// a time.
    /// </summary>
    [Fact]
    public void No_component_wakes_before_the_fields_of_every_component_in_the_scene_are_bound()
    {
        using var f = new ContentFixture();
        f.Write("scenes/Wake.json", """
            { "version": 1, "objects": [
              { "id": "first", "name": "First", "components": [ { "type": "AwakeProbe", "fields": { "value": 7, "peer": { "$ref": "second" } } } ] },
              { "id": "second", "name": "Second", "components": [
                { "type": "AwakeProbe", "fields": { "value": 9, "peer": { "$ref": "first" } } },
                { "type": "AwakeProbe", "enabled": false, "fields": { "value": 11 } } ] },
              { "id": "sleeper", "name": "Sleeper", "active": false, "components": [ { "type": "AwakeProbe", "fields": { "value": 13 } } ] }
            ] }
            """);
        f.Load("scenes/Wake.json");
        var first = f.Find("First").GetComponent<AwakeProbe>()!;
        var second = f.Find("Second").GetComponents<AwakeProbe>();
        var sleeper = f.Find("Sleeper").GetComponent<AwakeProbe>()!;

        // Each tuple holds the number of wakes, the probe's own value and the peer's value. First
        // holds 7 and sees 9, Second holds 9 and sees 7, so both values were in place before
        // either woke.
        Assert.Equal((1, 7, 9), (first.awakeCount, first.seenValue, first.seenPeerValue));
        Assert.Equal((1, 9, 7), (second[0].awakeCount, second[0].seenValue, second[0].seenPeerValue));

        // a disabled component wakes but is not enabled; an inactive object's do not wake at all
        Assert.Equal((1, 11, 0), (second[1].awakeCount, second[1].seenValue, second[1].enableCount));
        Assert.Equal(0, sleeper.awakeCount);
        // Activating the object wakes its component within the call itself: the counts are checked
        // straight after, with no step in between.
        f.Find("Sleeper").SetActive(true);
        Assert.Equal((1, 13, 1), (sleeper.awakeCount, sleeper.seenValue, sleeper.enableCount));
    }

    /// <summary>
    /// Covers both halves of a held load: while activation is off, nothing of the new scene may
    /// appear and the old one stays; once it is allowed, a single step completes the switch.
    /// </summary>
    [Fact]
    public void A_background_load_reads_the_file_and_builds_only_once_activation_is_allowed()
    {
        using var f = new ContentFixture();
        f.Write("scenes/Start.json", """{ "version": 1, "objects": [ { "id": "s", "name": "Start Marker" } ] }""");
        f.Write("scenes/Next.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 5 """));
        f.Load("scenes/Start.json");

        var op = f.Runtime.Scenes.LoadSceneAsync("scenes/Next.json");
        // Set before the first step. With activation left on, the load could finish and replace
        // the scene before the checks for the waiting state.
        op.allowSceneActivation = false;
        f.StepUntil(() => op.progress >= 0.9f);
        // Extra steps after the reading is done show that the load really waits, and was not just
        // caught a frame before finishing.
        f.Host.Step(3);
        Assert.False(op.isDone);
        Assert.NotNull(SceneObject.Find("Start Marker"));
        // Inactive objects are searched too, so a scene that was built early but kept switched off
        // would also be caught.
        Assert.Null(SceneObject.FindIncludingInactive("A"));

        op.allowSceneActivation = true;
        f.Host.Step();
        Assert.True(op.isDone);
        Assert.False(op.failed);
        // The load was started without a mode, and its activation removed the previous scene.
        Assert.Null(SceneObject.Find("Start Marker"));
        var probe = f.Find("A").GetComponent<AwakeProbe>()!;
        Assert.Equal((1, 5), (probe.awakeCount, probe.seenValue));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Eight loads are started before the host is stepped, so they are under way together and may
    /// all want the asset before any of them has stored it.
    /// </summary>
    [Fact]
    public void Background_loads_side_by_side_share_one_instance_of_an_asset_they_all_name()
    {
        using var f = new ContentFixture();
        f.Write("assets/Probe.asset.json", """{ "version": 1, "type": "ProbeSettings", "fields": { "levels": ["a", "b", "c"] } }""");
        var ops = new List<SceneLoadOperation>();
        for (var i = 0; i < 8; i++)
        {
            // With two dollar signs only double braces insert a value, so the single braces stay
            // as JSON. The count gives each tile its own number, from 0 to 7.
            f.Write($"scenes/Tile_{i}.json", ContentFixture.SceneWith("FieldProbe", $$""" "count": {{i}}, "settings": { "$asset": "assets/Probe.asset.json" } """));
            ops.Add(f.Runtime.Scenes.LoadSceneAsync($"scenes/Tile_{i}.json", LoadSceneMode.Additive));
        }

        f.StepUntil(() => ops.All(o => o.isDone));
        Assert.All(ops, o => Assert.False(o.failed));
        var probes = SceneObject.FindObjectsOfType<FieldProbe>(includeInactive: true);
        // Sorted before comparing, because the order in which the probes are found is not part of
        // the promise; only that each number turns up once.
        Assert.Equal(Enumerable.Range(0, 8), probes.Select(p => p.count).Order());
        Assert.Single(probes.Select(p => p.settings).Distinct());
        // Ties the shared instance to the runtime's cache, so a later direct load gets the same
        // one as the scenes.
        Assert.Same(f.Content.LoadAsset<ProbeSettings>("assets/Probe.asset.json"), probes[0].settings);
    }

    [Fact]
    public void A_bad_scene_logs_all_its_errors_at_once_and_the_previous_scene_keeps_running()
    {
        using var f = new ContentFixture();
        f.Write("scenes/Good.json", ContentFixture.SceneWith("AwakeProbe", """ "value": 1 """));
        // Holds four separate faults: an unknown component type, text where a number belongs, an
        // unknown field and a repeated id. Reading has to go on after each one for all four to be
        // reported.
        f.Write("scenes/Bad.json", """
            { "version": 1, "objects": [
              { "id": "x", "name": "X", "components": [ { "type": "Nothing" }, { "type": "FieldProbe", "fields": { "speed": "fast", "m_foo": 1 } } ] },
              { "id": "x", "name": "Y" }
            ] }
            """);
        f.Load("scenes/Good.json");

        var op = f.Runtime.Scenes.LoadSceneAsync("scenes/Bad.json");
        f.StepUntil(() => op.isDone);
        f.Host.Step();

        Assert.True(op.failed);
        // The order is part of the check. Component types and ids are reported for the whole file
        // before any field values, so the duplicate id in objects[1] comes ahead of the bad fields
        // in objects[0].
        Assert.Equal(
            [
                "scenes/Bad.json: objects[0].components[0].type: unknown component type Nothing",
                "scenes/Bad.json: objects[1].id: duplicate id x (first used at objects[0])",
                "scenes/Bad.json: objects[0].components[1].fields.speed: expected a number (float), found the string \"fast\"",
                "scenes/Bad.json: objects[0].components[1].fields.m_foo: FieldProbe has no field m_foo",
            ],
            f.Errors);
        // A belongs to the scene that was loaded first and X to the bad one, so a failed load
        // neither removes the old objects nor leaves new ones behind, not even inactive.
        Assert.NotNull(SceneObject.Find("A"));
        Assert.Null(SceneObject.FindIncludingInactive("X"));
    }

    [Fact]
    public void The_reader_given_to_a_runtime_reads_its_content_folder_and_a_runtime_beside_it_without_one_says_it_has_none()
    {
        var root = Directory.CreateTempSubdirectory("openfield-reader-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "Probe.json"), "{}");
            // Both runtimes get the same folder and differ only in the reader, so any difference
            // in the results below comes from the reader alone.
            using var reading = new Runtime(new RuntimeOptions { ContentRoot = root, ContentReader = JsonContent.Reader });
            using var bare = new Runtime(new RuntimeOptions { ContentRoot = root });
            var log = new CaptureLogSink();
            bare.Log.AddSink(log);

            var content = Assert.IsType<JsonContent>(reading.Content);
            Assert.Equal(Path.GetFullPath(root), content.Root);
            Assert.Same(reading, content.Runtime);
            Assert.True(reading.Content.Exists("Probe.json"));
            // The file is on disk, yet a runtime without a reader answers that it does not exist.
            Assert.False(bare.Content.Exists("Probe.json"));
            using (bare.MakeCurrent())
            {
                // A missing reader is reported by a null result and one logged error that starts
                // with the scene's path, not by an exception.
                Assert.Null(bare.Content.PrepareScene("scenes/A.json"));
            }

            Assert.Equal(["scenes/A.json: no content reader is installed in this runtime"], log.Messages(LogLevel.Error));
        }
        finally
        {
            // The two runtimes are declared inside the try block, so they are disposed when it
            // ends, before the folder beneath them is deleted.
            Directory.Delete(root, recursive: true);
        }
    }
}
