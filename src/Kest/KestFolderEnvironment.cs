using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Openfield.Kest;

/// <summary>
/// An environment over plain folders: saves under <see cref="PersistentDataPath"/>, read-only content
/// under <see cref="ResourcesPath"/>, preferences in memory. Used by tools and tests, and until the game
/// wires the package to its runtime.
/// </summary>
public sealed class KestFolderEnvironment : IKestEnvironment
{
    private readonly ConcurrentDictionary<string, string> preferences = new(StringComparer.Ordinal);

    public KestFolderEnvironment(string persistentDataPath, string? dataPath = null, string? resourcesPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        DataPath = Path.GetFullPath(dataPath ?? AppContext.BaseDirectory);
        ResourcesPath = Path.GetFullPath(resourcesPath ?? Path.Combine(DataPath, "Resources"));
    }

    public string PersistentDataPath { get; }

    public string DataPath { get; }

    public string ResourcesPath { get; }

    public IKestFileSystem FileSystem { get; set; } = KestFileSystem.Default;

    /// <summary>The clock; replace it for repeatable time stamps.</summary>
#pragma warning disable RS0030 // a stand-alone environment outside any runtime has only the wall clock
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
#pragma warning restore RS0030

    /// <summary>Where log lines go; by default to standard error.</summary>
    public Action<KestLogLevel, string> LogSink { get; set; } = (level, message) => Console.Error.WriteLine($"[Kest {level}] {message}");

    public long UtcNowMs => Clock();

    public bool TryReadResource(string path, [NotNullWhen(true)] out byte[]? bytes)
    {
        var full = Path.GetFullPath(Path.Combine(ResourcesPath, path));
        // content lookups must not wander out of the content folder
        if (!full.StartsWith(ResourcesPath + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            bytes = null;
            return false;
        }
        bytes = File.ReadAllBytes(full);
        return true;
    }

    public string? GetPreference(string key) => preferences.TryGetValue(key, out var value) ? value : null;

    public void SetPreference(string key, string value) => preferences[key] = value;

    public void DeletePreference(string key) => preferences.TryRemove(key, out _);

    public bool HasPreference(string key) => preferences.ContainsKey(key);

    public void Log(KestLogLevel level, string message) => LogSink(level, message);
}
