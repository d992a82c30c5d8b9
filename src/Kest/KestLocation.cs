namespace Openfield.Kest;

/// <summary>Where a save file lives. The numbers are stored in state-machine enum parameters: keep them.</summary>
public enum KestLocation
{
    /// <summary>A file on disk, resolved against <see cref="KestSettings.directory"/>.</summary>
    File = 0,

    /// <summary>The engine's persistent key-value settings store; the path is the key.</summary>
    Preferences = 1,

    /// <summary>A scratch in-memory store that is never written to disk.</summary>
    InternalMS = 2,

    /// <summary>Read-only content files shipped with the game.</summary>
    Resources = 3,

    /// <summary>The in-memory file cache filled by <see cref="Kest.CacheFile(string, KestSettings)"/>.</summary>
    Cache = 4,
}
