using Openfield.Engine;
using Openfield.Kest;
using Openfield.Kest.AutoSave;

namespace Openfield.Game.Packages.KestKit;

/// <summary>Wires the save package to the game's runtimes.</summary>
public static class KestGame
{
    /// <summary>The game-flow scene of saving and loading, opened beside the World scene.</summary>
    public const string SaveFlowScene = "scenes/SaveFlow.json";

    /// <summary>
    /// Points the save package at <paramref name="runtime"/> (its data folder, settings, content
    /// and log) for as long as it runs. The game's boot calls it, and so do test hosts; a second
    /// call keeps the first environment.
    /// </summary>
    public static IKestEnvironment Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd<IKestEnvironment>(() => new KestRuntimeEnvironment(runtime));
    }

    /// <summary>Opens <see cref="SaveFlowScene"/> beside the scenes already open (F5 save, F9 load, F6 cloud round trip); null when it cannot be read (logged).</summary>
    public static Scene? OpenSaveFlow(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Install(runtime);
        // the scene names components of the save package, which nothing may have loaded yet
        JsonContent.RegisterAssembly(typeof(KestAutoSaveManager).Assembly);
        JsonContent.RegisterAssembly(typeof(KestGame).Assembly);
        using var current = runtime.MakeCurrent();
        return runtime.Scenes.LoadSceneNow(SaveFlowScene, LoadSceneMode.Additive);
    }
}
