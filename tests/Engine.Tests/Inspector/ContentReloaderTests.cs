/*
 * Drives ContentReloader through changed content files and checks what the running game holds
 * afterwards: scenes rebuilt in place, settings objects refilled, templates renewed, and files
 * that do not read left unapplied. Start opens two scenes and installs a reloader that does not
 * watch the disk. Change then writes a file, reports it and has it applied at once, so the tests
 * built on it need no waiting. The last test goes without Change and lets a watching reloader find
 * the write itself. Start hands over a live fixture, so each test takes it into a using variable.
 */
using System.Numerics;
using Openfield.Engine.Inspector;

namespace Openfield.Engine.Tests.Inspector;

/// <summary>Files changed on disk while the game runs, taken up between frames.</summary>
public sealed class ContentReloaderTests
{
    private const string Yard = "scenes/Yard.json";

    /// <summary>
    /// The count goes into two places, the keeper's generation and the crate's count, so one number
    /// tells which version of the file an object was built from. With two dollar signs only doubled
    /// braces interpolate, and the single braces of the JSON stay as they are.
    /// </summary>
    private static string YardScene(int count, string extra = "") => $$"""
        {
          "version": 1,
          "objects": [
            { "id": "cam", "name": "Main Camera", "tag": "MainCamera", "transform": { "position": [0, 5, -10] }, "components": [ { "type": "Camera", "fields": {} } ] },
            { "id": "keeper", "name": "Keeper", "components": [ { "type": "OnlyOne", "fields": { "generation": {{count}} } } ] },
            { "id": "crate", "name": "Crate", "components": [ { "type": "FieldProbe", "fields": { "count": {{count}} } } ] }{{extra}}
          ]
        }
        """;

    /// <summary>
    /// The second scene is there to show that a reload of Yard leaves its neighbour and their order
    /// alone. With watch off, a change counts only once Notify names it. The caller must dispose
    /// the fixture.
    /// </summary>
    private static (ContentFixture Fx, ContentReloader Reloader) Start()
    {
        var fx = new ContentFixture().Write(Yard, YardScene(1)).Write("scenes/Beside.json", """{ "version": 1, "objects": [ { "id": "b", "name": "Beside" } ] }""");
        fx.Load(Yard);
        fx.Load("scenes/Beside.json", LoadSceneMode.Additive);
        var reloader = ContentReloader.Install(fx.Runtime, watch: false);
        reloader.Remember(Yard);
        fx.Host.Step();
        return (fx, reloader);
    }

    /// <summary>
    /// The order matters: the new text must be in place before it is reported and applied. Forcing
    /// takes the change up inside this call, so a test can look at the result on the next line.
    /// </summary>
    private static void Change(ContentFixture fx, ContentReloader reloader, string path, string text)
    {
        fx.Write(path, text);
        reloader.Notify(path);
        reloader.ApplyPending(force: true);
    }

    [Fact]
    public void A_changed_scene_is_built_anew_in_its_place_with_the_camera_where_it_stood()
    {
        var (fx, reloader) = Start();
        using var _ = fx;
        var scene = fx.Runtime.Scenes.GetSceneByPath(Yard)!;
        var oldCrate = fx.Find("Crate");
        var oldKeeper = OnlyOne.Slot.Live!;
        var camera = fx.Find("Main Camera");
        // The file puts the camera at (0, 5, -10), so finding it at (40, 2, 7) after the reload
        // proves that the position was carried over and not read again.
        camera.transform.position = new Vector3(40, 2, 7);

        Change(fx, reloader, Yard, YardScene(2));
        fx.Host.Step();

        Assert.True(oldCrate.destroyed);
        var crate = fx.Find("Crate");
        Assert.Equal(2, crate.GetComponent<FieldProbe>()!.count);
        Assert.Same(scene, crate.scene);
        // Yard still comes first. Had it been closed and opened again as a new scene, it would
        // stand after Beside.
        Assert.Equal([Yard, "scenes/Beside.json"], fx.Runtime.Scenes.OpenScenes.Select(s => s.path));

        // the single instance of the old scene went with it, and the new one holds the slot as at a load
        Assert.NotSame(oldKeeper, OnlyOne.Slot.Live);
        Assert.Equal(2, OnlyOne.Slot.Live!.generation);
        // A keeper that woke while the old one still held the slot would be marked lost, so the
        // old scene has to let go before the new one starts.
        Assert.DoesNotContain(fx.Runtime.Objects, o => o.GetComponent<OnlyOne>() is { lost: true });
        Assert.Equal(new Vector3(40, 2, 7), fx.Find("Main Camera").transform.position);
        Assert.Equal(["scene scenes/Yard.json"], reloader.History);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void A_file_saved_with_the_same_bytes_or_by_the_game_itself_reloads_nothing()
    {
        var (fx, reloader) = Start();
        using var _ = fx;
        var crate = fx.Find("Crate");
        // Start wrote YardScene(1) too, so the file is written and reported again without a change
        // in its content.
        Change(fx, reloader, Yard, YardScene(1));
        Assert.False(crate.destroyed);

        var model = InspectorModel.Of(fx.Runtime);
        model.Select(crate);
        // The edit makes the saved file differ from the one loaded at the start, so the reloader
        // must know the game's own save to return 0 below.
        Assert.True(model.TrySet(model.Section(nameof(FieldProbe))!.Row("count")!, "5"));
        Assert.True(model.SaveScene(crate.scene).Ok);
        reloader.Notify(Yard);
        Assert.Equal(0, reloader.ApplyPending(force: true));
        Assert.False(crate.destroyed);
        Assert.Empty(reloader.History);
    }

    [Fact]
    public void A_scene_that_no_longer_reads_is_reported_with_its_place_and_the_game_keeps_what_it_had()
    {
        var (fx, reloader) = Start();
        using var _ = fx;
        var crate = fx.Find("Crate");
        // Only the crate's count turns into a string; the keeper's generation stays a valid 3. One
        // bad field is thus enough to hold back the whole scene.
        Change(fx, reloader, Yard, YardScene(3).Replace("\"count\": 3", "\"count\": \"three\"", StringComparison.Ordinal));
        fx.Host.Step();

        Assert.False(crate.destroyed);
        Assert.Equal(1, crate.GetComponent<FieldProbe>()!.count);
        // The place counts from zero: cam is objects[0], keeper objects[1] and crate objects[2],
        // whose only component is components[0].
        Assert.Contains(fx.Errors, e => e.StartsWith("scenes/Yard.json: objects[2].components[0].fields.count: ", StringComparison.Ordinal));
        Assert.Contains("scenes/Yard.json: the changed file does not read; the game keeps what it had", fx.Errors);
        Assert.Equal([Yard], reloader.Broken);

        // put right, it reloads
        Change(fx, reloader, Yard, YardScene(4));
        Assert.Equal(4, fx.Find("Crate").GetComponent<FieldProbe>()!.count);
        Assert.Empty(reloader.Broken);
    }

    [Fact]
    public void The_inspector_follows_its_object_through_a_reload()
    {
        var (fx, reloader) = Start();
        using var _ = fx;
        var model = InspectorModel.Of(fx.Runtime);
        model.Select(fx.Find("Crate"));
        Change(fx, reloader, Yard, YardScene(6));
        model.Refresh();
        // The crate selected before the reload is gone, so the model has to find the new object
        // that took its place.
        Assert.Same(fx.Find("Crate"), model.Selected);
        Assert.Equal("6", model.Section(nameof(FieldProbe))!.Row("count")!.EditText);
    }

    [Fact]
    public void A_changed_stored_settings_object_is_read_again_into_the_instance_its_holders_have()
    {
        var (fx, reloader) = Start();
        using var _ = fx;
        fx.Write("assets/probe.asset.json", """{ "version": 1, "type": "ProbeSettings", "fields": { "gravity": 3, "levels": ["a"] } }""");
        fx.Write("scenes/Held.json", """{ "version": 1, "objects": [ { "id": "h", "name": "Holder", "components": [ { "type": "SettingsHolder", "fields": { "settings": { "$asset": "assets/probe.asset.json" } } } ] } ] }""");
        fx.Load("scenes/Held.json", LoadSceneMode.Additive);
        var holder = fx.Find("Holder").GetComponent<SettingsHolder>()!;
        var settings = holder.settings!;

        Change(fx, reloader, "assets/probe.asset.json", """{ "version": 1, "type": "ProbeSettings", "fields": { "gravity": 7.5, "levels": ["a", "b"] } }""");
        // Holders keep a plain reference to the settings, so the reload must fill the same
        // instance; a new one would leave them with the old values.
        Assert.Same(settings, holder.settings);
        Assert.Equal(7.5f, settings.gravity);
        Assert.Equal(["a", "b"], settings.levels);
        Assert.Equal(1, holder.told);
        Assert.Same(settings, fx.Content.LoadAsset<ProbeSettings>("assets/probe.asset.json"));

        // This text gives a bad gravity and no levels. Nothing of it may reach the instance, so
        // gravity stays 7.5 and the holder is not told a second time.
        Change(fx, reloader, "assets/probe.asset.json", """{ "version": 1, "type": "ProbeSettings", "fields": { "gravity": "heavy" } }""");
        Assert.Equal(7.5f, settings.gravity);
        Assert.Contains(fx.Errors, e => e.StartsWith("assets/probe.asset.json: fields.gravity: ", StringComparison.Ordinal));
        Assert.Equal(1, holder.told);
    }

    [Fact]
    public void A_changed_template_is_used_by_the_scenes_that_name_it_once_they_are_built_anew()
    {
        var (fx, reloader) = Start();
        using var _ = fx;
        fx.Write("templates/Marker.json", """{ "version": 1, "objects": [ { "id": "m", "name": "Marker", "components": [ { "type": "FieldProbe", "fields": { "count": 1 } } ] } ] }""");
        fx.Write("scenes/Spawner.json", """{ "version": 1, "objects": [ { "id": "s", "name": "Spawner", "components": [ { "type": "FieldProbe", "fields": { "spawn": { "$template": "templates/Marker.json" } } } ] } ] }""");
        fx.Load("scenes/Spawner.json", LoadSceneMode.Additive);
        var spawner = fx.Find("Spawner");
        var before = spawner.GetComponent<FieldProbe>()!.spawn!.Instantiate(Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(1, before.GetComponent<FieldProbe>()!.count);

        Change(fx, reloader, "templates/Marker.json", """{ "version": 1, "objects": [ { "id": "m", "name": "Marker", "components": [ { "type": "FieldProbe", "fields": { "count": 9 } } ] } ] }""");
        // The spawner's own file did not change. Its scene is rebuilt because it names the
        // template, and only the new spawner makes markers with count 9.
        Assert.True(spawner.destroyed);
        var made = SceneObject.Find("Spawner")!.GetComponent<FieldProbe>()!.spawn!.Instantiate(Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(9, made.GetComponent<FieldProbe>()!.count);
        Assert.Contains("template templates/Marker.json", reloader.History);
    }

    [Fact]
    public void The_watcher_takes_up_a_file_written_on_disk_between_frames()
    {
        var (fx, _) = Start();
        using var __ = fx;
        // The reloader from Start does not watch, so the test works with the one this call
        // returns.
        var reloader = ContentReloader.Install(fx.Runtime, watch: true);
        reloader.DebounceSeconds = 0.05;
        Assert.True(reloader.Watching);
        fx.Write(Yard, YardScene(8));
        // Nobody calls Notify or ApplyPending here; the watcher and the frames that pass meanwhile
        // must do both. Destroyed objects are left out so that only the rebuilt crate can end the
        // wait.
        fx.Host.WaitUntil(() => fx.Runtime.Objects.Any(o => o.GetComponent<FieldProbe>() is { count: 8 } && !o.destroyed), "the changed scene reloaded");
        Assert.Single(fx.Runtime.Objects, o => o.name == "Crate" && !o.destroyed);
    }
}
