using Openfield.Engine;
using Openfield.Game.Packages.KestKit;
using Openfield.Game.World;
using Openfield.Kest;

namespace Openfield.Game.SaveActions;

/// <summary>
/// Keeps the location bookmarks of a location system's profile in a save file, so they are
/// there again after a restart: read back when the keeper starts, written after each
/// frame in which the lists or a record changed. A file that cannot be read is logged and left
/// as it is; the bookmarks of this run start empty then.
/// </summary>
public sealed class LocationBookmarkKeeper : Component
{
    public const string NamesKey = "bookmarkNames";
    public const string RecordsKey = "bookmarkRecords";
    public const string SelectedKey = "selectedBookmark";

    public LocationSystem? locationSystem;

    // a short name in the file, not one that carries the assembly's version
    static LocationBookmarkKeeper() => KestTypes.Register<LocationBookmarkSettings>(nameof(LocationBookmarkSettings));

    /// <summary>The save file, relative to the save folder.</summary>
    public string filePath = "Locations.kest";

    private int _writtenRevision = -1;
    private LocationSystemProfile? _profile;

    // before the first frame's keys are read: every new component starts before any update
    protected override void Start()
    {
        KestGame.Install(runtime);
        if (locationSystem?.m_locationProfile is not { } profile)
        {
            return;
        }

        _profile = profile;
        Read(profile);
        _writtenRevision = profile.Revision;
    }

    protected override void LateUpdate()
    {
        if (_profile is not { } profile || profile.Revision == _writtenRevision)
        {
            return;
        }

        // written once, whether or not it works: a failing disk is not retried every frame
        _writtenRevision = profile.Revision;
        try
        {
            var settings = new KestSettings(filePath);
            Kest.Kest.Save(NamesKey, profile.m_bookmarkedLocationNames, settings);
            Kest.Kest.Save(RecordsKey, profile.m_bookmarkedSettings, settings);
            Kest.Kest.Save(SelectedKey, locationSystem?.m_selectedBookmark ?? 0, settings);
        }
        catch (Exception ex) when (ex is KestException or IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"{filePath}: the bookmarks could not be saved: {ex.Message}");
        }
    }

    private void Read(LocationSystemProfile profile)
    {
        var settings = new KestSettings(filePath);
        try
        {
            if (!Kest.Kest.FileExists(settings) || !Kest.Kest.KeyExists(NamesKey, settings))
            {
                return;
            }

            var names = Kest.Kest.Load<List<string>>(NamesKey, settings);
            var records = Kest.Kest.Load<List<LocationBookmarkSettings>>(RecordsKey, settings);
            if (names.Count != records.Count)
            {
                runtime.Log.Error($"{filePath}: {names.Count} bookmark names but {records.Count} records; the bookmarks are not read");
                return;
            }

            profile.ReplaceBookmarks(names, records);
            if (locationSystem is not null)
            {
                var selected = Kest.Kest.Load(SelectedKey, 0, settings);
                locationSystem.m_selectedBookmark = names.Count == 0 ? 0 : Math.Clamp(selected, 0, names.Count - 1);
            }
        }
        catch (Exception ex) when (ex is KestException or IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"{filePath}: the bookmarks could not be read: {ex.Message}");
        }
    }
}
