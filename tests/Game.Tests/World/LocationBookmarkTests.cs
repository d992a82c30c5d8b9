/*
 * Covers the location system from key press to moved transforms. LocationSystem reads the keys in
 * a frame and holds the selected index; its profile keeps names and records in two lists paired by
 * that index and does the adding, removing and restoring. A restore depends on the controller type
 * stored in the record and on the one in the VornaGlobal scene profile. Make builds that scene and
 * runs one frame; tests then act through Rig.Press or call the profile directly. A separate saved
 * place, used for tracking, is covered near the end.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class LocationBookmarkTests
{
    /// <summary>
    /// The start positions and the saved poses below all differ, so an assertion can tell which
    /// pose was written and whether an object was left alone.
    /// </summary>
    private static readonly Vector3 CameraStart = new(-1f, -1f, -1f);
    private static readonly Vector3 PlayerStart = new(-2f, -2f, -2f);
    private static readonly Vector3 CameraPose = new(1f, 2f, 3f);
    private static readonly Vector3 PlayerPose = new(10f, 20f, 30f);
    private static readonly Quaternion CameraTurn = Rotations.Euler(10f, 20f, 0f);
    private static readonly Quaternion PlayerTurn = Rotations.Euler(0f, 90f, 0f);

    // a transform keeps its rotation normalised, so a turn read back may differ in the last bits
    private static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Handles to one built scene, so that tests can reach the camera, player and profile without
    /// searching for them.
    /// </summary>
    private sealed class Rig
    {
        public required WorldHost Host { get; init; }

        public required LocationSystem System { get; init; }

        public required LocationSystemProfile Profile { get; init; }

        public required Transform Camera { get; init; }

        public required Transform Player { get; init; }

        public required VornaGlobal Global { get; init; }

        /// <summary>
        /// Plays one shortcut: Shift is held while the key goes down for a frame, then released for
        /// a second frame, so the next call starts from a clean keyboard. The effects are in place
        /// when it returns.
        /// </summary>
        public void Press(KeyCode key)
        {
            Host.Runtime.Input.HoldKey(KeyCode.LeftShift);
            Host.Runtime.Input.PressKey(key);
            Host.Step();
            Host.Runtime.Input.ReleaseKey(KeyCode.LeftShift);
            Host.Step();
        }

        /// <summary>
        /// Fills both lists directly, past the duplicate check, the log and the selection change of
        /// a normal add. Each record's camera x equals its index, so the camera's position after a
        /// restore shows which bookmark was used. The controller stays at its unset default, for
        /// which camera and player are both moved.
        /// </summary>
        public void AddBookmarks(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Profile.m_bookmarkedLocationNames.Add($"place {i}");
                Profile.m_bookmarkedSettings.Add(new LocationBookmarkSettings { m_savedCameraPosition = new Vector3(i, 0f, 0f) });
            }
        }
    }

    /// <summary>
    /// Builds the scene with the given controller type. Passing false for collider leaves out the
    /// CharacterController, which a first-person restore depends on.
    /// </summary>
    private static Rig Make(WorldHost host, EnvironmentControllerType controller = EnvironmentControllerType.ThirdPerson, bool collider = true)
    {
        var global = host.Create("Vorna Runtime").AddComponent<VornaGlobal>();
        // The scene profile is already there once the component has been added; its controller
        // type is what a restore compares the record with.
        global.m_sceneProfile!.m_controllerType = controller;
        var camera = host.Create("Main Camera", CameraStart);
        var player = host.Create("Player", PlayerStart);
        if (collider)
        {
            player.AddComponent<CharacterController>();
        }

        var system = host.Create("Location System").AddComponent<LocationSystem>();
        var profile = new LocationSystemProfile();
        system.m_locationProfile = profile;
        system.m_camera = camera.transform;
        system.m_player = player.transform;
        // Runs the first frame before the test changes anything, so start-up work cannot disturb
        // the poses it sets later.
        host.Step();
        return new Rig { Host = host, System = system, Profile = profile, Camera = camera.transform, Player = player.transform, Global = global };
    }

    /// <summary>
    /// Columns are the count, the selected index, the key and the index expected. Stepping left
    /// from 0 goes to count - 1, which is 2 for three bookmarks and -1 for none; stepping right
    /// past the end goes to 0. A single bookmark wraps onto itself.
    /// </summary>
    [Theory]
    [InlineData(0, 0, KeyCode.LeftArrow, -1)]
    [InlineData(0, 0, KeyCode.RightArrow, 0)]
    [InlineData(3, 2, KeyCode.RightArrow, 0)]
    [InlineData(3, 0, KeyCode.LeftArrow, 2)]
    [InlineData(3, 1, KeyCode.RightArrow, 2)]
    [InlineData(3, 1, KeyCode.LeftArrow, 0)]
    [InlineData(1, 0, KeyCode.RightArrow, 0)]
    public void Shift_and_the_arrows_step_through_the_bookmarks_and_wrap(int count, int selected, KeyCode key, int expected)
    {
        using var host = new WorldHost();
        var rig = Make(host);
        rig.AddBookmarks(count);
        rig.System.m_selectedBookmark = selected;
        rig.Press(key);
        Assert.Equal(expected, rig.System.m_selectedBookmark);
        // An empty list has nothing to restore, so the camera keeps its start position; otherwise
        // its x is the number of the bookmark reached.
        var camera = count == 0 ? CameraStart : new Vector3(expected, 0f, 0f);
        Assert.Equal(camera, rig.Camera.position);
    }

    [Fact]
    public void The_arrows_without_shift_do_nothing()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        rig.AddBookmarks(3);
        // Without the main key neither the arrow nor B may act: the selection, the count and the
        // camera all stay as they were.
        host.Runtime.Input.PressKey(KeyCode.RightArrow);
        host.Step();
        host.Runtime.Input.PressKey(KeyCode.B);
        host.Step();
        Assert.Equal(0, rig.System.m_selectedBookmark);
        Assert.Equal(3, rig.Profile.m_bookmarkedLocationNames.Count);
        Assert.Equal(CameraStart, rig.Camera.position);
    }

    [Fact]
    public void Shift_b_bookmarks_the_camera_and_player_and_selects_it()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        rig.AddBookmarks(2);
        // Camera and player get different poses, so a record that mixed them up would fail below.
        rig.Camera.SetPositionAndRotation(new Vector3(1.5f, 2f, -3.25f), CameraTurn);
        rig.Player.SetPositionAndRotation(PlayerPose, PlayerTurn);
        rig.Press(KeyCode.B);

        // The default name is made from the camera's position, not the player's, with two spaces
        // after the first word and no padding of decimals.
        const string name = "Bookmark  Position(1.5, 2, -3.25)";
        Assert.Equal(["place 0", "place 1", name], rig.Profile.m_bookmarkedLocationNames);
        // The new bookmark goes to the end of the list and becomes the selection: index 2 after
        // the two that were there.
        Assert.Equal(2, rig.System.m_selectedBookmark);
        var record = rig.Profile.m_bookmarkedSettings[2];
        Assert.Equal(new Vector3(1.5f, 2f, -3.25f), record.m_savedCameraPosition);
        SameTurn(CameraTurn, record.m_savedCameraRotation);
        Assert.Equal(PlayerPose, record.m_savedPlayerPosition);
        SameTurn(PlayerTurn, record.m_savedPlayerRotation);
        Assert.Equal("ThirdPerson", record.m_controllerUsed);
        Assert.Equal(host.Runtime.Scenes.GetActiveScene().name, record.m_sceneName);
        Assert.Contains("New Bookmark: " + name, host.Infos);
    }

    [Fact]
    public void A_second_bookmark_at_the_same_place_is_refused_yet_selected_and_logged()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        rig.Camera.position = new Vector3(4f, 5f, 6f);
        rig.Press(KeyCode.B);
        // Puts another bookmark behind the first, so the last entry and the one with the clashing
        // name are different.
        rig.AddBookmarks(1);
        rig.Press(KeyCode.B);

        const string name = "Bookmark  Position(4, 5, 6)";
        Assert.Equal([name, "place 0"], rig.Profile.m_bookmarkedLocationNames);
        Assert.Equal(2, rig.Profile.m_bookmarkedSettings.Count);
        // After the refused add the selection goes to the last index, which is "place 0" and not
        // the bookmark of the same name.
        Assert.Equal(1, rig.System.m_selectedBookmark);
        Assert.Equal(["Location name " + name + " already exists please change the name then add bookmark again."], host.Warnings);
        // The message is logged by both presses, so it does not show that a bookmark was added;
        // the warning above tells the two apart.
        Assert.Equal(2, host.Infos.Count(m => m == "New Bookmark: " + name));
    }

    [Fact]
    public void Names_are_compared_exactly()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        rig.System.m_bookmarkName = "Lake";
        // Without a name argument the system's m_bookmarkName is used. The next two differ by case
        // and by a trailing space and are accepted; the final "Lake" matches exactly and brings
        // the one warning.
        rig.Profile.AddNewBookmark(rig.System);
        rig.Profile.AddNewBookmark(rig.System, "lake");
        rig.Profile.AddNewBookmark(rig.System, "Lake ");
        rig.Profile.AddNewBookmark(rig.System, "Lake");
        Assert.Equal(["Lake", "lake", "Lake "], rig.Profile.m_bookmarkedLocationNames);
        Assert.Equal(3, rig.Profile.m_bookmarkedSettings.Count);
        Assert.Single(host.Warnings);
    }

    /// <summary>
    /// Columns are the index removed, the selection before and the selection after. Two of three
    /// bookmarks remain, so 2 is pulled back to 1. The selection is a plain index: with 0 removed
    /// and 1 selected it stays 1, and now means the bookmark that was at 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(2, 2, 1)]
    [InlineData(1, 0, 0)]
    public void Removing_a_bookmark_keeps_the_selection_inside_the_list(int index, int selected, int expected)
    {
        using var host = new WorldHost();
        var rig = Make(host);
        rig.AddBookmarks(3);
        rig.System.m_selectedBookmark = selected;
        rig.Profile.RemoveBookmark(index, rig.System);
        Assert.Equal(expected, rig.System.m_selectedBookmark);
        Assert.Equal(2, rig.Profile.m_bookmarkedLocationNames.Count);
        Assert.Equal(2, rig.Profile.m_bookmarkedSettings.Count);
        Assert.DoesNotContain($"place {index}", rig.Profile.m_bookmarkedLocationNames);

        // the records went with their names
        for (var i = 0; i < 2; i++)
        {
            // The number in the name equals the camera x that AddBookmarks stored, so a match
            // shows that both lists lost the same index.
            var number = int.Parse(rig.Profile.m_bookmarkedLocationNames[i]["place ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(number, rig.Profile.m_bookmarkedSettings[i].m_savedCameraPosition.X);
        }
    }

    [Fact]
    public void Override_and_remove_all()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        rig.AddBookmarks(3);
        // Held before the override to prove that the existing record is updated in place, not
        // replaced by a new object.
        var record = rig.Profile.m_bookmarkedSettings[1];
        rig.System.m_selectedBookmark = 1;
        rig.Camera.position = new Vector3(7f, 8f, 9f);
        rig.Profile.OverrideBookmark(rig.System);
        Assert.Same(record, rig.Profile.m_bookmarkedSettings[1]);
        Assert.Equal(new Vector3(7f, 8f, 9f), record.m_savedCameraPosition);
        Assert.Equal("ThirdPerson", record.m_controllerUsed);

        // Without a system the override returns quietly; there is no selection or transform to
        // read.
        rig.Profile.OverrideBookmark(null);
        rig.Profile.RemoveAllBookmarks();
        Assert.Empty(rig.Profile.m_bookmarkedLocationNames);
        Assert.Empty(rig.Profile.m_bookmarkedSettings);
    }

    /// <summary>
    /// The possible outcomes of a restore, named by which transform ends where; the switch in the
    /// test below turns each into four expected values.
    /// </summary>
    public enum Moved
    {
        Nothing,
        CameraAndPlayer,
        CameraToPlayerPose,
        CameraHighUp,
        PlayerToCameraPose,
    }

    /// <summary>
    /// Each row pairs the controller stored in the record with the current one. A first-person or
    /// scene-view record is restored according to the current type, and for some types moves
    /// nothing. The last four rows show the fallback: other stored text moves both objects to their
    /// saved poses whatever the current type is. The text is matched by case, so "firstperson"
    /// falls there too.
    /// </summary>
    [Theory]
    [InlineData("FirstPerson", EnvironmentControllerType.FirstPerson, Moved.CameraAndPlayer)]
    [InlineData("FirstPerson", EnvironmentControllerType.FlyingCamera, Moved.CameraToPlayerPose)]
    [InlineData("FirstPerson", EnvironmentControllerType.ThirdPerson, Moved.CameraHighUp)]
    [InlineData("FirstPerson", EnvironmentControllerType.XRController, Moved.Nothing)]
    [InlineData("FirstPerson", EnvironmentControllerType.Custom, Moved.CameraAndPlayer)]
    [InlineData("FirstPerson", EnvironmentControllerType.None, Moved.Nothing)]
    [InlineData("Scene View (Editor)", EnvironmentControllerType.FirstPerson, Moved.PlayerToCameraPose)]
    [InlineData("Scene View (Editor)", EnvironmentControllerType.FlyingCamera, Moved.CameraAndPlayer)]
    [InlineData("Scene View (Editor)", EnvironmentControllerType.ThirdPerson, Moved.PlayerToCameraPose)]
    [InlineData("Scene View (Editor)", EnvironmentControllerType.Custom, Moved.PlayerToCameraPose)]
    [InlineData("Scene View (Editor)", EnvironmentControllerType.XRController, Moved.Nothing)]
    [InlineData("Scene View (Editor)", EnvironmentControllerType.None, Moved.Nothing)]
    [InlineData("ThirdPerson", EnvironmentControllerType.FirstPerson, Moved.CameraAndPlayer)]
    [InlineData("ThirdPerson", EnvironmentControllerType.XRController, Moved.CameraAndPlayer)]
    [InlineData("Not Been Set", EnvironmentControllerType.None, Moved.CameraAndPlayer)]
    [InlineData("firstperson", EnvironmentControllerType.ThirdPerson, Moved.CameraAndPlayer)]
    public void A_bookmark_is_restored_by_its_controller_and_the_current_one(string stored, EnvironmentControllerType current, Moved moved)
    {
        using var host = new WorldHost();
        var rig = Make(host, current);
        rig.Profile.m_bookmarkedLocationNames.Add("here");
        rig.Profile.m_bookmarkedSettings.Add(new LocationBookmarkSettings
        {
            m_savedCameraPosition = CameraPose,
            m_savedCameraRotation = CameraTurn,
            m_savedPlayerPosition = PlayerPose,
            m_savedPlayerRotation = PlayerTurn,
            m_controllerUsed = stored,
        });
        using (host.Runtime.MakeCurrent())
        {
            // Called directly and not by key, so no frame runs between the restore and the checks.
            // The selection is 0, the one record added above.
            rig.Profile.LoadBookmark(rig.System);
        }

        // CameraHighUp takes the saved turn but a fixed position at 0, 100, 0. PlayerToCameraPose
        // gives the player the saved camera pose and leaves the camera alone. The default arm is
        // Nothing, where both keep their start and an identity turn.
        var (camera, cameraTurn, player, playerTurn) = moved switch
        {
            Moved.CameraAndPlayer => (CameraPose, CameraTurn, PlayerPose, PlayerTurn),
            Moved.CameraToPlayerPose => (PlayerPose, PlayerTurn, PlayerPose, PlayerTurn),
            Moved.CameraHighUp => (new Vector3(0f, 100f, 0f), CameraTurn, PlayerPose, PlayerTurn),
            Moved.PlayerToCameraPose => (CameraStart, Quaternion.Identity, CameraPose, CameraTurn),
            _ => (CameraStart, Quaternion.Identity, PlayerStart, Quaternion.Identity),
        };
        Assert.Equal(camera, rig.Camera.position);
        SameTurn(cameraTurn, rig.Camera.rotation);
        Assert.Equal(player, rig.Player.position);
        SameTurn(playerTurn, rig.Player.rotation);
        // Holds for each row: a restore that switches the character controller off to move the
        // player has to switch it on again.
        Assert.True(rig.Player.sceneObject.GetComponent<CharacterController>()!.enabled);
    }

    /// <summary>
    /// With a character controller these same two pairs do move something, as the table above
    /// shows. Without one the restore gives up before touching either transform, so the camera is
    /// not moved alone.
    /// </summary>
    [Theory]
    [InlineData("FirstPerson")]
    [InlineData("Scene View (Editor)")]
    public void A_first_person_restore_without_a_character_controller_moves_nothing(string stored)
    {
        using var host = new WorldHost();
        var rig = Make(host, EnvironmentControllerType.FirstPerson, collider: false);
        rig.Profile.m_bookmarkedLocationNames.Add("here");
        rig.Profile.m_bookmarkedSettings.Add(new LocationBookmarkSettings { m_savedCameraPosition = CameraPose, m_savedPlayerPosition = PlayerPose, m_controllerUsed = stored });
        using (host.Runtime.MakeCurrent())
        {
            rig.Profile.LoadBookmark(rig.System);
        }

        Assert.Equal(CameraStart, rig.Camera.position);
        Assert.Equal(PlayerStart, rig.Player.position);
    }

    [Fact]
    public void After_a_first_person_restore_the_players_collider_counts_again_where_it_now_stands()
    {
        using var host = new WorldHost();
        var rig = Make(host, EnvironmentControllerType.FirstPerson);
        rig.Profile.m_bookmarkedLocationNames.Add("here");
        rig.Profile.m_bookmarkedSettings.Add(new LocationBookmarkSettings { m_savedCameraPosition = CameraPose, m_savedPlayerPosition = PlayerPose, m_controllerUsed = "FirstPerson" });
        // With one bookmark the step to the right wraps back to index 0 and restores it.
        rig.Press(KeyCode.RightArrow);

        Assert.Equal(PlayerPose, rig.Player.position);
        // The ray starts 10 above the player's new place and runs 20 down, from height 30 to 10.
        // It hits only if the physics world has the collider there and not still at the start
        // position.
        var hit = PhysicsWorld.Of(host.Runtime).Raycast(PlayerPose + new Vector3(0f, 10f, 0f), -VectorMath.Up, out var info, 20f);
        Assert.True(hit);
        Assert.Same(rig.Player.sceneObject, info.collider!.sceneObject);
    }

    [Fact]
    public void A_restore_stops_without_the_scene_profile_or_outside_play()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        // Its saved camera position is the origin while the camera stands at -1, -1, -1, so a
        // restore that went ahead would be noticed.
        rig.AddBookmarks(1);
        rig.Global.m_sceneProfile = null;
        using (host.Runtime.MakeCurrent())
        {
            rig.Profile.LoadBookmark(rig.System);
            Assert.Equal(CameraStart, rig.Camera.position);

            // Puts a scene profile back, so that being outside play is the one thing that can stop
            // the second restore.
            rig.Global.m_sceneProfile = new VornaSceneProfile();
            host.Runtime.IsPlaying = false;
            rig.Profile.LoadBookmark(rig.System);
            Assert.Equal(CameraStart, rig.Camera.position);

            host.Runtime.IsPlaying = true;
            // In play again, but now the whole VornaGlobal object is gone, not just its profile;
            // the restore has to cope with finding none.
            SceneObject.DestroyImmediate(rig.Global.sceneObject);
            rig.Profile.LoadBookmark(rig.System);
            Assert.Equal(CameraStart, rig.Camera.position);
        }
    }

    [Fact]
    public void A_selection_outside_the_records_is_an_error_and_an_empty_list_is_not()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        using var current = host.Runtime.MakeCurrent();
        // Index 5 does not exist, but the list is empty and the restore returns before it uses the
        // index. Once there are two records the same index throws.
        rig.System.m_selectedBookmark = 5;
        rig.Profile.LoadBookmark(rig.System);
        rig.AddBookmarks(2);
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Profile.LoadBookmark(rig.System));
        // The value that Shift+Left leaves behind on an empty list; it throws as soon as records
        // exist.
        rig.System.m_selectedBookmark = -1;
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Profile.LoadBookmark(rig.System));
    }

    [Fact]
    public void Without_a_player_only_the_camera_moves()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        // The player is optional for a restore: its part is skipped, and the record's player
        // position goes unused.
        rig.System.m_player = null;
        rig.Profile.m_bookmarkedLocationNames.Add("here");
        rig.Profile.m_bookmarkedSettings.Add(new LocationBookmarkSettings { m_savedCameraPosition = CameraPose, m_savedPlayerPosition = PlayerPose, m_controllerUsed = "ThirdPerson" });
        rig.Press(KeyCode.RightArrow);
        Assert.Equal(CameraPose, rig.Camera.position);
        Assert.Equal(PlayerStart, rig.Player.position);
    }

    [Fact]
    public void The_current_location_takes_local_poses_in_play_and_only_the_scene_outside_it()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        var rigRoot = host.Create("Rig", new Vector3(100f, 0f, 0f));
        // The camera's world position becomes 101, 1, 1 while its local one is 1, 1, 1, so the
        // check below shows which of the two is recorded.
        rig.Camera.SetParent(rigRoot.transform, worldPositionStays: false);
        rig.Camera.localPosition = new Vector3(1f, 1f, 1f);
        using var current = host.Runtime.MakeCurrent();

        var here = LocationSystemProfile.GetCurrentLocation(rig.System);
        Assert.Equal(new Vector3(1f, 1f, 1f), here.m_savedCameraPosition);
        Assert.Equal(PlayerStart, here.m_savedPlayerPosition);

        // Outside play the poses stay zero and the controller stays unset; the scene name is the
        // one field that is filled in.
        host.Runtime.IsPlaying = false;
        var authored = LocationSystemProfile.GetCurrentLocation(rig.System);
        Assert.Equal(Vector3.Zero, authored.m_savedCameraPosition);
        Assert.Equal(Vector3.Zero, authored.m_savedPlayerPosition);
        Assert.Equal("Not Been Set", authored.m_controllerUsed);
        Assert.Equal(host.Runtime.Scenes.GetActiveScene().name, authored.m_sceneName);

        // without the scene profile the controller stays unset, in play too
        host.Runtime.IsPlaying = true;
        rig.Global.m_sceneProfile = null;
        Assert.Equal("Not Been Set", LocationSystemProfile.GetCurrentLocation(rig.System).m_controllerUsed);
    }

    [Fact]
    public void Tracking_saves_every_frame_and_enabling_again_brings_the_place_back()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        // While tracking is on, a frame writes the current camera and player pose into the profile
        // and marks it as saved.
        rig.System.m_trackPlayer = true;
        rig.Camera.SetPositionAndRotation(CameraPose, CameraTurn);
        rig.Player.position = PlayerPose;
        host.Step();
        Assert.True(rig.Profile.HasBeenSaved());
        rig.System.enabled = false;
        rig.Camera.position = Vector3.Zero;
        rig.Player.position = Vector3.Zero;
        // Enabling restores at once, with no frame in between. The system was disabled before the
        // transforms were moved away, so the saved place could not be overwritten by tracking.
        rig.System.enabled = true;
        Assert.Equal(CameraPose, rig.Camera.position);
        SameTurn(CameraTurn, rig.Camera.rotation);
        Assert.Equal(PlayerPose, rig.Player.position);
        // The mark is cleared by the restore, so the saved place is used up and a second enabling
        // has nothing waiting.
        Assert.False(rig.Profile.HasBeenSaved());
    }

    [Fact]
    public void Without_tracking_enabling_again_moves_nothing()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        // Fakes a waiting saved place. With tracking off, enabling must neither go there nor clear
        // the mark.
        rig.Profile.m_hasBeenSaved = true;
        rig.Profile.m_savedCameraPosition = CameraPose;
        rig.System.enabled = false;
        rig.System.enabled = true;
        Assert.Equal(CameraStart, rig.Camera.position);
        Assert.True(rig.Profile.HasBeenSaved());
    }

    [Fact]
    public void Saving_and_loading_without_a_camera_log_and_change_nothing()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        using var current = host.Runtime.MakeCurrent();
        rig.Profile.SaveLocation(null, rig.Player);
        // Raised by hand, so the check below can see that a load without a camera leaves the mark
        // up, unlike the restore on enabling.
        rig.Profile.m_hasBeenSaved = true;
        rig.Profile.LoadLocation(null, rig.Player);
        Assert.Equal(["No camera transform provided", "No camera transform provided"], host.Errors);
        Assert.True(rig.Profile.HasBeenSaved());
        Assert.Equal(PlayerStart, rig.Player.position);
        // The player was passed in, but without a camera nothing is saved, so the profile never
        // holds half a place.
        Assert.Equal(Vector3.Zero, rig.Profile.m_savedPlayerPosition);
    }

    [Fact]
    public void Saving_outside_play_only_marks_the_place_saved()
    {
        using var host = new WorldHost(playing: false);
        var rig = Make(host);
        using var current = host.Runtime.MakeCurrent();
        rig.Camera.position = CameraPose;
        // Outside play the mark is set although no pose is copied, so a set mark does not prove
        // that the stored positions mean anything.
        rig.Profile.SaveLocation(rig.Camera, rig.Player);
        Assert.True(rig.Profile.HasBeenSaved());
        Assert.Equal(Vector3.Zero, rig.Profile.m_savedCameraPosition);
        Assert.Equal(Vector3.Zero, rig.Profile.m_savedPlayerPosition);
    }

    [Fact]
    public void Keys_do_nothing_outside_play()
    {
        // The keys are pressed in a runtime that is not playing; neither the step nor the add may
        // get through.
        using var host = new WorldHost(playing: false);
        var rig = Make(host);
        rig.AddBookmarks(2);
        rig.Press(KeyCode.RightArrow);
        rig.Press(KeyCode.B);
        Assert.Equal(0, rig.System.m_selectedBookmark);
        Assert.Equal(2, rig.Profile.m_bookmarkedLocationNames.Count);
    }

    [Fact]
    public void One_frame_can_step_and_add()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        rig.AddBookmarks(2);
        var input = host.Runtime.Input;
        input.HoldKey(KeyCode.LeftShift);
        // Both keys go down in the same frame, which fixes the order of handling. If the add came
        // first, the name would carry the start position -1, -1, -1 and the step would wrap the
        // selection from 2 to 0.
        input.PressKey(KeyCode.RightArrow);
        input.PressKey(KeyCode.B);
        host.Step();

        // next moved the camera to bookmark 1 first, then the add took that place
        Assert.Equal("Bookmark  Position(1, 0, 0)", rig.Profile.m_bookmarkedLocationNames[^1]);
        Assert.Equal(2, rig.System.m_selectedBookmark);
    }

    [Fact]
    public void The_keys_come_from_the_profile()
    {
        using var host = new WorldHost();
        var rig = Make(host);
        rig.Profile.m_mainKey = KeyCode.LeftControl;
        rig.Profile.m_addBookmarkKey = KeyCode.N;
        // Press still uses Shift and B, which must be dead once the profile names other keys;
        // Control with N then adds one bookmark.
        rig.Press(KeyCode.B);
        Assert.Empty(rig.Profile.m_bookmarkedLocationNames);
        host.Runtime.Input.HoldKey(KeyCode.LeftControl);
        host.Runtime.Input.PressKey(KeyCode.N);
        host.Step();
        Assert.Single(rig.Profile.m_bookmarkedLocationNames);
    }

    [Fact]
    public void The_profile_starts_with_its_defaults()
    {
        var profile = new LocationSystemProfile();
        Assert.Equal(EnvironmentControllerType.FlyingCamera, profile.m_currentControllerType);
        Assert.Equal((KeyCode.LeftShift, KeyCode.B, KeyCode.LeftArrow, KeyCode.RightArrow), (profile.m_mainKey, profile.m_addBookmarkKey, profile.m_prevBookmark, profile.m_nextBookmark));
        Assert.True(profile.m_autoLoad);
        // No scene is built in this test, so there is no scene profile to ask, and the answer is
        // None.
        Assert.Equal(EnvironmentControllerType.None, LocationSystemProfile.GetCharacterControllerType());
        Assert.Equal("My New Location Name", new LocationSystem().m_bookmarkName);
        var record = new LocationBookmarkSettings();
        // The unset controller text is what sends a restore to its fallback. The rotation starts
        // as identity, because a default quaternion is all zeros and is not a rotation.
        Assert.Equal(("Not Been Set", "Not Been Set", Quaternion.Identity), (record.m_controllerUsed, record.m_sceneName, record.m_savedPlayerRotation));
    }
}
