using Openfield.Engine;

namespace Openfield.Kest.AutoSave;

/// <summary>
/// Saves and loads the objects it tracks (their active flag and local position, rotation and
/// scale) in one save file. It lives on the scene object "Kest Manager", where the auto-save
/// state actions look for it. Objects are tracked by name or by path ("Rig/Main Camera"), so they
/// may live in any open scene; each object's record is kept under that name.
/// </summary>
public sealed class KestAutoSaveManager : Component
{
    /// <summary>The scene object the auto-save actions look for.</summary>
    public const string ObjectName = "Kest Manager";

    /// <summary>Names or paths of the objects to save and load.</summary>
    public List<string> trackedObjects = [];

    /// <summary>The save file, relative to the save folder.</summary>
    public string filePath = "AutoSave.kest";

    public KestFormat format = KestFormat.JSON;

    /// <summary>Load the tracked objects when the manager starts.</summary>
    public bool loadOnStart;

    /// <summary>Save the tracked objects when the game quits.</summary>
    public bool saveOnQuit;

    /// <summary>Settings to use in place of <see cref="filePath"/> and <see cref="format"/> (set by code, for tests and tools).</summary>
    [ContentIgnore]
    public KestSettings? settings;

    /// <summary>What the last <see cref="Save"/> or <see cref="Load"/> failed with; empty after a success.</summary>
    [ContentIgnore]
    public string lastError { get; private set; } = "";

    /// <summary>Adds an object by its name, once.</summary>
    public void Track(string objectName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(objectName);
        if (!trackedObjects.Contains(objectName))
        {
            trackedObjects.Add(objectName);
        }
    }

    /// <summary>
    /// Writes a record for every tracked object that exists, in one atomic write. Records of tracked
    /// objects that are not loaded now are kept from the file. Fails (logged, false) without writing
    /// when the stored file cannot be read, so a damaged save is never replaced unseen.
    /// </summary>
    public bool Save()
    {
        try
        {
            var s = Settings();
            var file = new KestFile(s);
            var missing = new List<string>();
            foreach (var name in trackedObjects)
            {
                if (FindTracked(name) is { } obj)
                {
                    file.Save(name, RecordOf(obj));
                }
                else
                {
                    missing.Add(name);
                }
            }
            file.Sync();
            if (missing.Count > 0)
            {
                runtime.Log.Warning($"Auto save: {string.Join(", ", missing.Select(m => $"'{m}'"))} not found; their last saved state is kept.");
            }
            lastError = "";
            return true;
        }
        catch (KestException e)
        {
            return Failed("save", e);
        }
    }

    /// <summary>
    /// Puts every tracked object that has a record back to its saved state. Objects without one are
    /// left as they are. False (logged) when there is no save yet or it cannot be read; nothing changes then.
    /// </summary>
    public bool Load()
    {
        try
        {
            var s = Settings();
            if (!Kest.FileExists(s))
            {
                lastError = $"There is no auto save yet ({s.path}).";
                runtime.Log.Warning("Auto save: " + lastError);
                return false;
            }
            // read every record before touching any object, so a bad record changes nothing
            var file = new KestFile(s);
            var loads = new List<(SceneObject Obj, KestAutoSaveRecord Record)>();
            foreach (var name in trackedObjects)
            {
                if (file.KeyExists(name) && FindTracked(name) is { } obj)
                {
                    loads.Add((obj, file.Load<KestAutoSaveRecord>(name)));
                }
            }
            foreach (var (obj, record) in loads)
            {
                obj.transform.localPosition = record.localPosition;
                obj.transform.localRotation = record.localRotation;
                obj.transform.localScale = record.localScale;
                obj.SetActive(record.active);
            }
            lastError = "";
            return true;
        }
        catch (KestException e)
        {
            return Failed("load", e);
        }
    }

    protected override void Start()
    {
        if (loadOnStart && Kest.FileExists(Settings()))
        {
            Load();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (saveOnQuit)
        {
            Save();
        }
    }

    private KestSettings Settings() => settings ?? new KestSettings(filePath) { format = format };

    private static KestAutoSaveRecord RecordOf(SceneObject obj) => new()
    {
        active = obj.activeSelf,
        localPosition = obj.transform.localPosition,
        localRotation = obj.transform.localRotation,
        localScale = obj.transform.localScale,
    };

    // the manager may be called outside a frame (tools, tests): look in its own runtime
    private SceneObject? FindTracked(string name)
    {
        using (runtime.MakeCurrent())
        {
            return SceneObject.FindIncludingInactive(name);
        }
    }

    private bool Failed(string what, KestException e)
    {
        lastError = e.Message;
        runtime.Log.Error($"Auto save could not {what}: {e.Message}");
        return false;
    }
}
