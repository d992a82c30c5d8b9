/*
 * Checks StateDump, which describes a runtime as JSON: frame, time, scenes, objects, log and named
 * sections. AddSection registers a callback for one runtime, Build calls it while gathering the
 * dump, and ToJson writes the result as text. Log lines reach a dump only through the entries
 * handed to Build, so tests that need them attach a CaptureLogSink before anything is logged. Each
 * test reads the dump back from its text.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Openfield.App;
using Openfield.Engine;

namespace Openfield.Game.App.Tests;

public sealed class StateDumpTests
{
    /// <summary>
    /// An empty component of the test's own: the dump must list it by its plain name, "Marker",
    /// without the enclosing class.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Going through text makes the tests see what a reader of the file would, and lets a parsed
    /// number be read as int or double.
    /// </summary>
    private static JsonObject Parse(JsonObject dump) => (JsonObject)JsonNode.Parse(StateDump.ToJson(dump))!;

    [Fact]
    public void A_dump_lists_scenes_and_every_object_with_its_path_placement_and_components()
    {
        using var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 0.1f });
        var parent = runtime.CreateObject("Rig");
        var child = runtime.CreateObject("Eye");
        child.transform.SetParent(parent.transform);
        parent.transform.position = new Vector3(1f, 2f, 3f);
        child.transform.localPosition = new Vector3(0f, 1f, 0f);
        child.transform.rotation = Rotations.Euler(0f, 90f, 0f);
        child.AddComponent<Camera>();
        child.AddComponent<Marker>();
        // An inactive object must still be listed; the Single lookup below throws if it is left
        // out.
        child.SetActive(false);
        runtime.StepFrames(3);

        var dump = Parse(StateDump.Build(runtime));

        Assert.Equal(3, dump["frame"]!.GetValue<int>());
        // Three frames of 0.1 s; compared to six decimals because 0.1 has no exact float form.
        Assert.Equal(0.3, dump["time"]!.GetValue<double>(), 6);
        var eye = dump["objects"]!.AsArray().Single(o => o!["name"]!.GetValue<string>() == "Eye")!;
        Assert.Equal("Rig/Eye", eye["path"]!.GetValue<string>());
        Assert.False(eye["active"]!.GetValue<bool>());
        // The position is in world space: the parent's (1, 2, 3) plus the local offset (0, 1, 0)
        // gives (1, 3, 3).
        Assert.Equal([1.0, 3.0, 3.0], eye["position"]!.AsArray().Select(v => v!.GetValue<double>()));
        Assert.Equal(90.0, eye["rotation"]![1]!.GetValue<double>(), 3);
        // Components come in the order they were added, and the transform is not among them.
        Assert.Equal(["Camera", "Marker"], eye["components"]!.AsArray().Select(c => c!.GetValue<string>()));
        Assert.Equal(runtime.Scenes.OpenScenes.Count, dump["scenes"]!.AsArray().Count);
    }

    [Fact]
    public void Sections_added_for_a_runtime_are_written_by_name_in_its_dumps_only()
    {
        using var runtime = new Runtime();
        // A second runtime alive at the same time shows that sections belong to one runtime and
        // not to the whole process.
        using var other = new Runtime();
        StateDump.AddSection(runtime, "tiles", r => new { open = new[] { "Tile_0_0" }, count = 1 });

        var dump = Parse(StateDump.Build(runtime));
        var otherDump = Parse(StateDump.Build(other));

        Assert.Equal("Tile_0_0", dump["sections"]!["tiles"]!["open"]![0]!.GetValue<string>());
        Assert.Equal(1, dump["sections"]!["tiles"]!["count"]!.GetValue<int>());
        // This also needs "sections" to be present in the other dump, as indexing into a missing
        // one would throw.
        Assert.Null(otherDump["sections"]!["tiles"]);
    }

    [Fact]
    public void A_section_that_throws_is_written_as_its_error_and_warned_about_and_the_rest_still_dumps()
    {
        using var runtime = new Runtime();
        var log = new CaptureLogSink();
        runtime.Log.AddSink(log);
        // The throwing section is added before the good one, so finding "fine" in the dump shows
        // that Build carried on past the failure.
        StateDump.AddSection(runtime, "broken", _ => throw new InvalidOperationException("no tiles yet"));
        StateDump.AddSection(runtime, "fine", _ => 7);

        var dump = Parse(StateDump.Build(runtime, log.Entries));

        Assert.Equal("InvalidOperationException: no tiles yet", dump["sections"]!["broken"]!["error"]!.GetValue<string>());
        Assert.Equal(7, dump["sections"]!["fine"]!.GetValue<int>());
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("'broken'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_so_far_is_listed_with_level_and_frame()
    {
        using var runtime = new Runtime();
        var log = new CaptureLogSink();
        runtime.Log.AddSink(log);
        // One step first, so the logged frame is 1 and cannot be mistaken for a default of 0.
        runtime.Step();
        runtime.Log.Error("scenes/World.json: objects[3]: bad");

        var dump = Parse(StateDump.Build(runtime, log.Entries));

        var line = dump["log"]!.AsArray().Single()!;
        Assert.Equal("error", line["level"]!.GetValue<string>());
        Assert.Equal(1, line["frame"]!.GetValue<int>());
        Assert.Equal(1, dump["errors"]!.GetValue<int>());
    }
}
