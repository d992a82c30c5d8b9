using System.Diagnostics.CodeAnalysis;
using Openfield.Engine;
using Openfield.Kest;

namespace Openfield.Game.Packages.KestKit;

/// <summary>
/// Serves the save package from the runtime that is current on the calling flow: saves in its data
/// folder, preferences in its persistent settings, resources from its content folder, its clock and
/// its log. Several runtimes (tests side by side) therefore each keep their own saves.
/// </summary>
public sealed class KestRuntimeEnvironment : IKestEnvironment
{
    private readonly KestFolderEnvironment outside;

    /// <param name="fallbackFolder">Where saves go when no runtime is current (tools before boot).</param>
    public KestRuntimeEnvironment(string fallbackFolder)
    {
        outside = new KestFolderEnvironment(fallbackFolder);
    }

    private static Runtime? Current => Runtime.CurrentOrNull;

    public string PersistentDataPath => Current?.DataFolder ?? outside.PersistentDataPath;

    public string DataPath => Current is { } r && r.ApplicationDataFolder.Length > 0 ? r.ApplicationDataFolder : outside.DataPath;

    public long UtcNowMs => Current?.Clock.UtcNowMs ?? outside.UtcNowMs;

    public bool TryReadResource(string path, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = null;
        if (Current is not { } r || r.ApplicationDataFolder.Length == 0)
        {
            return outside.TryReadResource(path, out bytes);
        }
        string root = Path.GetFullPath(r.ApplicationDataFolder);
        string full = Path.GetFullPath(Path.Combine(root, path));
        // shipped content only: never a path that climbs out of the content folder
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return false;
        }
        bytes = File.ReadAllBytes(full);
        return true;
    }

    public string? GetPreference(string key) => Current is { } r
        ? (r.Settings.HasKey(key) ? r.Settings.GetString(key) : null)
        : outside.GetPreference(key);

    public void SetPreference(string key, string value)
    {
        if (Current is { } r)
        {
            r.Settings.SetString(key, value);
        }
        else
        {
            outside.SetPreference(key, value);
        }
    }

    public void DeletePreference(string key)
    {
        if (Current is { } r)
        {
            r.Settings.DeleteKey(key);
        }
        else
        {
            outside.DeletePreference(key);
        }
    }

    public bool HasPreference(string key) => Current?.Settings.HasKey(key) ?? outside.HasPreference(key);

    public void Log(KestLogLevel level, string message)
    {
        if (Current is not { } r)
        {
            outside.Log(level, message);
            return;
        }
        switch (level)
        {
            case KestLogLevel.Error:
                r.Log.Error(message);
                break;
            case KestLogLevel.Warning:
                r.Log.Warning(message);
                break;
            default:
                r.Log.Info(message);
                break;
        }
    }
}
