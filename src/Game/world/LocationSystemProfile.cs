using System.Globalization;
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// The stored side of the location bookmarks: the last saved camera and player place, the
/// bookmark names and records (parallel lists) and the key bindings, with the operations that
/// save, restore and bookmark a place.
/// </summary>
public sealed class LocationSystemProfile : Asset
{
    public const string NoCameraMessage = "No camera transform provided";

    /// <summary>The controller a bookmark remembers when it was taken in the editor's scene view.</summary>
    public const string SceneViewController = "Scene View (Editor)";

    /// <summary>Where a first-person bookmark puts the camera when restored under a third-person controller.</summary>
    public static readonly Vector3 ThirdPersonCameraPosition = new(0f, 100f, 0f);

    /// <summary>The world package's settings; only the editor fills it, so at run time it stays empty.</summary>
    public static VornaSettings? m_vornaSettings;

    public EnvironmentControllerType m_currentControllerType = EnvironmentControllerType.FlyingCamera;

    public Vector3 m_savedCameraPosition;

    public Quaternion m_savedCameraRotation = Quaternion.Identity;

    public Vector3 m_savedPlayerPosition;

    public Quaternion m_savedPlayerRotation = Quaternion.Identity;

    public bool m_hasBeenSaved;

    public List<string> m_bookmarkedLocationNames = [];

    public List<LocationBookmarkSettings> m_bookmarkedSettings = [];

    public bool m_autoLoad = true;

    public KeyCode m_mainKey = KeyCode.LeftShift;

    public KeyCode m_addBookmarkKey = KeyCode.B;

    public KeyCode m_prevBookmark = KeyCode.LeftArrow;

    public KeyCode m_nextBookmark = KeyCode.RightArrow;

    /// <summary>Goes up whenever the bookmark lists or a record change, so a keeper of the bookmarks knows when to write them.</summary>
    [ContentIgnore]
    public int Revision { get; private set; }

    public void SaveLocation(Transform? camera, Transform? player)
    {
        if (camera is null)
        {
            Runtime.Current.Log.Error(NoCameraMessage);
            return;
        }

        if (Application.isPlaying)
        {
            m_savedCameraPosition = camera.position;
            m_savedCameraRotation = camera.rotation;
            if (player is not null)
            {
                m_savedPlayerPosition = player.position;
                m_savedPlayerRotation = player.rotation;
            }
        }

        m_hasBeenSaved = true;
    }

    public void LoadLocation(Transform? camera, Transform? player)
    {
        if (camera is null)
        {
            Runtime.Current.Log.Error(NoCameraMessage);
            return;
        }

        camera.SetPositionAndRotation(m_savedCameraPosition, m_savedCameraRotation);
        player?.SetPositionAndRotation(m_savedPlayerPosition, m_savedPlayerRotation);
        m_hasBeenSaved = false;
    }

    public bool HasBeenSaved() => m_hasBeenSaved;

    /// <summary>A record of where the system's camera and player stand now (local poses, in play only), the controller and the active scene.</summary>
    public static LocationBookmarkSettings GetCurrentLocation(LocationSystem locationSystem)
    {
        ArgumentNullException.ThrowIfNull(locationSystem);
        var record = new LocationBookmarkSettings();
        if (Application.isPlaying)
        {
            if (locationSystem.m_camera is { } camera)
            {
                record.m_savedCameraPosition = camera.localPosition;
                record.m_savedCameraRotation = camera.localRotation;
            }

            if (locationSystem.m_player is { } player)
            {
                record.m_savedPlayerPosition = player.localPosition;
                record.m_savedPlayerRotation = player.localRotation;
            }

            if (VornaGlobal.SceneProfile is { } profile)
            {
                record.m_controllerUsed = profile.m_controllerType.ToString();
            }
        }

        record.m_sceneName = Runtime.Current.Scenes.GetActiveScene().name;
        return record;
    }

    /// <summary>The name a bookmark taken at <paramref name="cameraPosition"/> gets from the add key.</summary>
    public static string BookmarkName(Vector3 cameraPosition) =>
        "Bookmark  Position(" + Number(cameraPosition.X) + ", " + Number(cameraPosition.Y) + ", " + Number(cameraPosition.Z) + ")";

    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void AddNewBookmark(LocationSystem locationSystem, string? overrideName = null)
    {
        ArgumentNullException.ThrowIfNull(locationSystem);
        var name = overrideName ?? locationSystem.m_bookmarkName;
        if (m_bookmarkedLocationNames.Contains(name, StringComparer.Ordinal))
        {
            Runtime.Current.Log.Warning("Location name " + name + " already exists please change the name then add bookmark again.");
            return;
        }

        m_bookmarkedLocationNames.Add(name);
        m_bookmarkedSettings.Add(GetCurrentLocation(locationSystem));
        Revision++;
    }

    public void OverrideBookmark(LocationSystem? locationSystem)
    {
        if (locationSystem is null)
        {
            return;
        }

        m_bookmarkedSettings[locationSystem.m_selectedBookmark].CopyFrom(GetCurrentLocation(locationSystem));
        Revision++;
    }

    public void RemoveAllBookmarks()
    {
        m_bookmarkedLocationNames.Clear();
        m_bookmarkedSettings.Clear();
        Revision++;
    }

    public void RemoveBookmark(int index, LocationSystem locationSystem)
    {
        ArgumentNullException.ThrowIfNull(locationSystem);
        if (locationSystem.m_selectedBookmark == m_bookmarkedLocationNames.Count - 1)
        {
            locationSystem.m_selectedBookmark--;
        }

        m_bookmarkedLocationNames.RemoveAt(index);
        m_bookmarkedSettings.RemoveAt(index);
        Revision++;
    }

    /// <summary>Puts the lists in place of the ones held (read back from a save); they must be as long as each other.</summary>
    public void ReplaceBookmarks(IEnumerable<string> names, IEnumerable<LocationBookmarkSettings> records)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(records);
        List<string> n = [.. names];
        List<LocationBookmarkSettings> r = [.. records];
        if (n.Count != r.Count)
        {
            throw new ArgumentException($"{n.Count} bookmark names but {r.Count} records", nameof(records));
        }

        m_bookmarkedLocationNames = n;
        m_bookmarkedSettings = r;
        Revision++;
    }

    /// <summary>The controller type of the world package's settings; at run time there are none, so <see cref="EnvironmentControllerType.None"/>.</summary>
    public static EnvironmentControllerType GetCharacterControllerType() => EnvironmentControllerType.None;

    /// <summary>Moves the system's camera and player to its selected bookmark, as the bookmark's controller and the current one call for.</summary>
    public void LoadBookmark(LocationSystem locationSystem)
    {
        ArgumentNullException.ThrowIfNull(locationSystem);
        if (m_bookmarkedSettings.Count == 0)
        {
            return;
        }

        var record = m_bookmarkedSettings[locationSystem.m_selectedBookmark];
        if (record is null || locationSystem.m_camera is not { } camera || !Application.isPlaying || VornaGlobal.SceneProfile is not { } profile)
        {
            return;
        }

        var player = locationSystem.m_player;
        var current = profile.m_controllerType;
        (Vector3 Position, Quaternion Rotation) cameraPose = (record.m_savedCameraPosition, record.m_savedCameraRotation);
        (Vector3 Position, Quaternion Rotation) playerPose = (record.m_savedPlayerPosition, record.m_savedPlayerRotation);
        switch (record.m_controllerUsed)
        {
            case nameof(EnvironmentControllerType.FirstPerson):
                switch (current)
                {
                    case EnvironmentControllerType.FirstPerson:
                        MovePlayerWithoutCollider(() =>
                        {
                            Set(camera, cameraPose);
                            Set(player, playerPose);
                        });
                        break;
                    case EnvironmentControllerType.FlyingCamera:
                        Set(camera, playerPose);
                        Set(player, playerPose);
                        break;
                    case EnvironmentControllerType.ThirdPerson:
                        Set(camera, (ThirdPersonCameraPosition, cameraPose.Rotation));
                        Set(player, playerPose);
                        break;
                    case EnvironmentControllerType.Custom:
                        Set(camera, cameraPose);
                        Set(player, playerPose);
                        break;
                    default:
                        break;
                }

                break;
            case SceneViewController:
                switch (current)
                {
                    case EnvironmentControllerType.FirstPerson:
                        MovePlayerWithoutCollider(() => Set(player, cameraPose));
                        break;
                    case EnvironmentControllerType.FlyingCamera:
                        Set(camera, cameraPose);
                        Set(player, playerPose);
                        break;
                    case EnvironmentControllerType.ThirdPerson or EnvironmentControllerType.Custom:
                        Set(player, cameraPose);
                        break;
                    default:
                        break;
                }

                break;
            default:
                Set(camera, cameraPose);
                Set(player, playerPose);
                break;
        }
    }

    private static void Set(Transform? target, (Vector3 Position, Quaternion Rotation) pose) =>
        target?.SetPositionAndRotation(pose.Position, pose.Rotation);

    // a character controller holds its body where it was: it is switched off while the player is put down elsewhere
    private static void MovePlayerWithoutCollider(Action move)
    {
        if (SceneObject.FindObjectOfType<CharacterController>() is not { } collider)
        {
            return;
        }

        collider.enabled = false;
        move();
        collider.enabled = true;
    }
}
