using System.Diagnostics.CodeAnalysis;
using Openfield.Engine;
using Openfield.Kest;

namespace Openfield.Game.Packages.KestKit;

/// <summary>
/// Serves the save package from one runtime: saves in its data folder, preferences in its
/// persistent settings, resources from its content folder, its clock and its log. Installed in
/// that runtime's services at boot (<see cref="KestGame.Install"/>), so runtimes side by side
/// (tests) each keep their own saves.
/// </summary>
public sealed class KestRuntimeEnvironment : IKestEnvironment
{
    private readonly Runtime runtime;

    // for a run that keeps no data folder or reads no content folder
    private readonly KestFolderEnvironment outside;

    public KestRuntimeEnvironment(Runtime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        outside = new KestFolderEnvironment(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Openfield"));
    }

    public string PersistentDataPath => runtime.DataFolder ?? outside.PersistentDataPath;

    public string DataPath => runtime.ApplicationDataFolder.Length > 0 ? runtime.ApplicationDataFolder : outside.DataPath;

    public long UtcNowMs => runtime.Clock.UtcNowMs;

    public bool TryReadResource(string path, [NotNullWhen(true)] out byte[]? bytes)
    {
        if (runtime.ApplicationDataFolder.Length == 0)
        {
            return outside.TryReadResource(path, out bytes);
        }

        bytes = null;
        var root = Path.GetFullPath(runtime.ApplicationDataFolder);
        var full = Path.GetFullPath(Path.Combine(root, path));
        // shipped content only: never a path that climbs out of the content folder
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return false;
        }

        bytes = File.ReadAllBytes(full);
        return true;
    }

    public string? GetPreference(string key) => runtime.Settings.HasKey(key) ? runtime.Settings.GetString(key) : null;

    public void SetPreference(string key, string value) => runtime.Settings.SetString(key, value);

    public void DeletePreference(string key) => runtime.Settings.DeleteKey(key);

    public bool HasPreference(string key) => runtime.Settings.HasKey(key);

    public void Log(KestLogLevel level, string message)
    {
        switch (level)
        {
            case KestLogLevel.Error:
                runtime.Log.Error(message);
                break;
            case KestLogLevel.Warning:
                runtime.Log.Warning(message);
                break;
            default:
                runtime.Log.Info(message);
                break;
        }
    }
}
