using Openfield.Engine;
using Openfield.Kest.AutoSave;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>Finds the auto-save manager the auto-save actions drive.</summary>
internal static class KestManager
{
    /// <summary>The auto-save manager on "Kest Manager", or null with a warning in the machine's log when there is none.</summary>
    public static KestAutoSaveManager? Find(MachineLog log)
    {
        var holder = SceneObject.Find(KestAutoSaveManager.ObjectName);
        var manager = holder?.GetComponent<KestAutoSaveManager>();
        if (manager is null)
        {
            log.Warning(holder is null
                ? $"There is no scene object named '{KestAutoSaveManager.ObjectName}'; nothing was auto-saved or loaded."
                : $"'{KestAutoSaveManager.ObjectName}' has no {nameof(KestAutoSaveManager)}; nothing was auto-saved or loaded.");
        }

        return manager;
    }
}
