/*
 * Checks that location bookmarks outlive a run by way of the file Locations.kest in the data
 * folder. Build sets up a scene with a location system and a keeper on one object, and its first
 * frame is when the keeper reads the file. A restart is played by building the same scene in a
 * second runtime from Fresh that shares the data folder. The remaining tests put a damaged or
 * inconsistent file there before Build and expect an error and an empty list.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.SaveActions;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class LocationBookmarkKeeperTests
{
    /// <summary>
    /// The parts of one built scene that the tests move or read; two of them exist side by side
    /// when a restart is played.
    /// </summary>
    private sealed record World(LocationSystem System, LocationSystemProfile Profile, Transform Camera, Transform Player);

    // what a World scene holds for the bookmarks, in a runtime of its own
    private static World Build(Runtime runtime)
    {
        using var current = runtime.MakeCurrent();
        runtime.CreateObject("Vorna Runtime").AddComponent<VornaGlobal>();
        var camera = runtime.CreateObject("Main Camera").transform;
        var player = runtime.CreateObject("Player").transform;
        var obj = runtime.CreateObject("Locations");
        var system = obj.AddComponent<LocationSystem>();
        var profile = new LocationSystemProfile();
        // The profile, camera and player are assigned before the first frame, as the keeper fills
        // this very profile when it starts.
        system.m_locationProfile = profile;
        system.m_camera = camera;
        system.m_player = player;
        obj.AddComponent<LocationBookmarkKeeper>().locationSystem = system;
        runtime.StepFrames(1);
        return new World(system, profile, camera, player);
    }

    /// <summary>
    /// A second run over an existing data folder. It has its own objects and input, so what it
    /// knows of the first run comes from the file.
    /// </summary>
    private static Runtime Fresh(string dataFolder, CaptureLogSink? log = null)
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, ContentReader = JsonContent.Reader, FixedFrameTime = 0.02f, StrictMode = true, IsPlaying = true });
        if (log is not null)
        {
            runtime.Log.AddSink(log);
        }

        return runtime;
    }

    private static void AddHere(Runtime runtime, World world, Vector3 camera, Vector3 player)
    {
        // Poses are set before the keys, because the bookmark records where both stand in the
        // frame that sees Shift+B.
        world.Camera.position = camera;
        world.Player.position = player;
        runtime.Input.HoldKey(KeyCode.LeftShift);
        runtime.Input.PressKey(KeyCode.B);
        runtime.StepFrames(1);
        runtime.Input.ReleaseKey(KeyCode.LeftShift);
        // Runs a frame with Shift up again, so two calls in a row stay two separate key presses.
        runtime.StepFrames(1);
    }

    [Fact]
    public void Bookmarks_survive_a_restart_and_restore_in_the_next_run()
    {
        using var host = new TestHost();
        var first = Build(host.Runtime);
        AddHere(host.Runtime, first, new Vector3(1f, 2f, 3f), new Vector3(10f, 20f, 30f));
        AddHere(host.Runtime, first, new Vector3(4f, 5f, 6f), new Vector3(40f, 50f, 60f));
        Assert.True(File.Exists(Path.Combine(host.DataFolder, "Locations.kest")));

        using var again = Fresh(host.DataFolder);
        var second = Build(again);
        Assert.Equal(first.Profile.m_bookmarkedLocationNames, second.Profile.m_bookmarkedLocationNames);
        Assert.Equal(["Bookmark  Position(1, 2, 3)", "Bookmark  Position(4, 5, 6)"], second.Profile.m_bookmarkedLocationNames);
        // Index 1 is the last of the two. The new system starts there and not at 0, which is why
        // the next step to the right wraps.
        Assert.Equal(1, second.System.m_selectedBookmark);

        // Shift+Right wraps to the first one and puts the camera and the player back there
        again.Input.HoldKey(KeyCode.LeftShift);
        again.Input.PressKey(KeyCode.RightArrow);
        again.StepFrames(1);
        Assert.Equal(0, second.System.m_selectedBookmark);
        Assert.Equal(new Vector3(1f, 2f, 3f), second.Camera.position);
        Assert.Equal(new Vector3(10f, 20f, 30f), second.Player.position);
        Assert.Equal("ThirdPerson", second.Profile.m_bookmarkedSettings[0].m_controllerUsed);
    }

    [Fact]
    public void Removing_every_bookmark_is_kept_too()
    {
        using var host = new TestHost();
        var first = Build(host.Runtime);
        AddHere(host.Runtime, first, new Vector3(1f, 2f, 3f), Vector3.Zero);
        first.Profile.RemoveAllBookmarks();
        // Removing goes through the profile alone; this frame lets the keeper see the emptied list
        // and write it. Otherwise the next run would find the old bookmark in the file.
        host.Step();

        using var again = Fresh(host.DataFolder);
        Assert.Empty(Build(again).Profile.m_bookmarkedLocationNames);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_logged_left_alone_and_the_run_starts_without_bookmarks()
    {
        using var host = new TestHost();
        var file = Path.Combine(host.DataFolder, "Locations.kest");
        File.WriteAllText(file, "{ not a save");
        var world = Build(host.Runtime);
        // Several frames pass so that a keeper which saved its empty list over the unreadable file
        // would be caught by the last check.
        host.Step(3);

        Assert.Empty(world.Profile.m_bookmarkedLocationNames);
        Assert.Contains(host.Errors, e => e.StartsWith("Locations.kest: the bookmarks could not be read", StringComparison.Ordinal));
        Assert.Equal("{ not a save", File.ReadAllText(file));
    }

    [Fact]
    public void Names_and_records_of_different_lengths_are_not_read()
    {
        using var host = new TestHost();
        using (host.Runtime.MakeCurrent())
        {
            // The save kit is set up by hand, since this test writes the file before any scene
            // exists.
            Openfield.Game.Packages.KestKit.KestGame.Install(host.Runtime);
            var settings = new Kest.KestSettings("Locations.kest");
            // Two names against one record. The lists belong together by index, so "b" would have
            // no place to go to; neither name is taken.
            Kest.Kest.Save(LocationBookmarkKeeper.NamesKey, new List<string> { "a", "b" }, settings);
            Kest.Kest.Save(LocationBookmarkKeeper.RecordsKey, new List<LocationBookmarkSettings> { new() }, settings);
        }

        var world = Build(host.Runtime);
        Assert.Empty(world.Profile.m_bookmarkedLocationNames);
        Assert.Contains("Locations.kest: 2 bookmark names but 1 records; the bookmarks are not read", host.Errors);
    }
}
