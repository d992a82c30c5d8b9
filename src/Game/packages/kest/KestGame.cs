using Openfield.Engine;
using Openfield.Kest.AutoSave;
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.Packages.KestKit;

/// <summary>Wires the save package to the game's runtimes.</summary>
public static class KestGame
{
    /// <summary>The game-flow scene of saving and loading, opened beside the World scene.</summary>
    public const string SaveFlowScene = "scenes/SaveFlow.json";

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

    /// <summary>Opens <see cref="SaveFlowScene"/> beside the scenes already open (F5 save, F9 load, F6 cloud round trip); null when it cannot be read (logged).</summary>
    public static Scene? OpenSaveFlow(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        EnsureInstalled();
        // the scene names components of the save package, which nothing may have loaded yet
        JsonContent.RegisterAssembly(typeof(KestAutoSaveManager).Assembly);
        JsonContent.RegisterAssembly(typeof(KestGame).Assembly);
        using var current = runtime.MakeCurrent();
        return runtime.Scenes.LoadSceneNow(SaveFlowScene, LoadSceneMode.Additive);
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
