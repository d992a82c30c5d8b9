using System.Diagnostics.CodeAnalysis;

namespace Openfield.Kest;

/// <summary>
/// Everything the save package needs from the engine, in one place so the package runs without it:
/// the two data folders, the engine's persistent key-value settings, read-only content, the UTC clock
/// and the log. <see cref="KestFolderEnvironment"/> serves it from plain folders and a dictionary.
/// </summary>
public interface IKestEnvironment
{
    /// <summary>Folder for files that must survive between runs (saves). Relative paths resolve here by default.</summary>
    string PersistentDataPath { get; }

    /// <summary>The application's own data folder (<see cref="KestDirectory.DataPath"/>).</summary>
    string DataPath { get; }

    /// <summary>Disk access for the <see cref="KestLocation.File"/> location; tests put a faulty one here.</summary>
    IKestFileSystem FileSystem => KestFileSystem.Default;

    /// <summary>UTC wall-clock time in milliseconds since 1970, for time stamps of in-memory files.</summary>
    long UtcNowMs { get; }

    /// <summary>A read-only content file by its relative path; false when there is none.</summary>
    bool TryReadResource(string path, [NotNullWhen(true)] out byte[]? bytes);

    /// <summary>The engine's persistent settings value under the key, or null when the key is absent.</summary>
    string? GetPreference(string key);

    void SetPreference(string key, string value);

    /// <summary>Removes the key; nothing happens when it is absent.</summary>
    void DeletePreference(string key);

    bool HasPreference(string key);

    void Log(KestLogLevel level, string message);
}
