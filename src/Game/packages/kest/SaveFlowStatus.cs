using Openfield.Engine;
using Openfield.Game.Ui;
using Openfield.Kest.AutoSave;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Packages.KestKit;

/// <summary>
/// Adds a "save" section to the game's state dumps: the notices showing, which save files exist,
/// and how the cloud service stands (never its key or password).
/// </summary>
public sealed class SaveFlowStatus : Component
{
    /// <summary>The save files to report, relative to the save folder.</summary>
    public List<string> files = ["SaveFile.kest", "AutoSave.kest"];

    protected override void Awake()
    {
        runtime.Services.Get<StateSections>()["save"] = Describe;
    }

    private object Describe(Runtime r)
    {
        var folder = r.DataFolder ?? "";
        var cloud = SceneObject.FindIncludingInactive(CloudService.ObjectName)?.GetComponent<CloudService>();
        var manager = SceneObject.FindIncludingInactive(KestAutoSaveManager.ObjectName)?.GetComponent<KestAutoSaveManager>();
        return new
        {
            notices = NoticeBoard.Instance?.Showing ?? [],
            files = files.ToDictionary(f => f, f => folder.Length > 0 && File.Exists(Path.Combine(folder, f))),
            backups = files.Where(f => folder.Length > 0 && File.Exists(Path.Combine(folder, f + KestApi.BackupSuffix))).ToArray(),
            autoSave = manager is null ? null : new { tracked = manager.trackedObjects, manager.lastError },
            cloud = cloud is null ? null : new { started = true, ready = cloud.IsReady, embedded = cloud.IsEmbedded, failure = cloud.Failure },
        };
    }
}
