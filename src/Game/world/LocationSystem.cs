/*
 * Drives a LocationSystemProfile from the component's lifecycle: the profile holds the saved place
 * and the bookmarks, while this component holds the transforms and the selected index. Enabling
 * restores the saved place, and each played frame saves it again before the bookmark keys are
 * read. A bookmark jump therefore enters the saved place on the next frame's save.
 */
using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>
/// Remembers where the camera and the player were and brings them back when enabled again, and
/// cycles and adds location bookmarks with the profile's keys (held main key with previous,
/// next or add). Its per-frame work happens only in play.
/// </summary>
public sealed class LocationSystem : Component
{
    public const string DefaultBookmarkName = "My New Location Name";

    public LocationSystemProfile? m_locationProfile;

    public Transform? m_camera;

    public Transform? m_player;

    public bool m_trackPlayer;

    public LocationBookmarkSettings? m_bookmarkSettings;

    /// <summary>
    /// Index into the profile's parallel name and record lists; stepping back through an empty list
    /// leaves it at -1.
    /// </summary>
    public int m_selectedBookmark;

    public string m_bookmarkName = DefaultBookmarkName;

    public bool m_rename;

    public string? m_savedName;

    protected override void OnEnable()
    {
        // Loading clears the saved flag, so a place is restored once until a later save sets it
        // again.
        if (m_locationProfile is { } profile && profile.HasBeenSaved() && m_trackPlayer)
        {
            profile.LoadLocation(m_camera, m_player);
        }
    }

    protected override void Update()
    {
        // Leaving early without a camera also keeps SaveLocation from logging its error every
        // frame.
        if (!Application.isPlaying || m_camera is null || m_locationProfile is not { } profile)
        {
            return;
        }

        if (m_trackPlayer)
        {
            profile.SaveLocation(m_camera, m_player);
        }

        var input = runtime.Input;
        if (input.GetKey(profile.m_mainKey) && input.GetKeyDown(profile.m_prevBookmark))
        {
            m_selectedBookmark--;
            if (m_selectedBookmark < 0)
            {
                // Wraps to the end: with three bookmarks, 0 becomes -1 and then 2. An empty list
                // gives -1, which LoadBookmark never uses because it returns first.
                m_selectedBookmark = profile.m_bookmarkedLocationNames.Count - 1;
            }

            profile.LoadBookmark(this);
        }

        if (input.GetKey(profile.m_mainKey) && input.GetKeyDown(profile.m_nextBookmark))
        {
            m_selectedBookmark++;
            if (m_selectedBookmark > profile.m_bookmarkedLocationNames.Count - 1)
            {
                m_selectedBookmark = 0;
            }

            profile.LoadBookmark(this);
        }

        if (input.GetKey(profile.m_mainKey) && input.GetKeyDown(profile.m_addBookmarkKey))
        {
            var here = LocationSystemProfile.GetCurrentLocation(this);
            var name = LocationSystemProfile.BookmarkName(here.m_savedCameraPosition);
            profile.AddNewBookmark(this, name);
            // New bookmarks are appended, so the last index selects the one just added.
            m_selectedBookmark = profile.m_bookmarkedLocationNames.Count - 1;
            runtime.Log.Info("New Bookmark: " + name);
        }
    }
}
