using Openfield.Engine;
using Openfield.Kest.AutoSave;
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Packages.KestKit;

/// <summary>Wires the save package to the game's runtimes.</summary>
public static class KestGame
{
    private static int installed;

    /// <summary>
    /// Points the save package at the runtime current on each call (its data folder, settings,
    /// content and log), once per process. The save actions call it on entering; the boot may call
    /// it earlier.
    /// </summary>
    public static void EnsureInstalled()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0)
        {
            string fallback = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Openfield");
            KestApi.Environment = new KestRuntimeEnvironment(fallback);
        }
    }

    /// <summary>The auto-save manager on "Kest Manager", or null with a warning in the machine's log when there is none.</summary>
    public static KestAutoSaveManager? AutoSaveManager(MachineLog log)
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
