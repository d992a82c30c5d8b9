namespace Openfield.Kest;

/// <summary>
/// Where and how a save file is stored. Field names are lower case because state-machine settings
/// parameters copy them one by one.
/// </summary>
public sealed class KestSettings
{
    /// <summary>Work factor for new encrypted files; 600,000 PBKDF2-SHA256 rounds as current guidance asks.</summary>
    public const int DefaultKeyDerivationIterations = 600_000;

    /// <summary>The most rounds an encrypted file may ask for by default: room for the work factor to grow fourfold.</summary>
    public const int DefaultMaxKeyDerivationIterations = 4 * DefaultKeyDerivationIterations;

    /// <summary>The file, preference key or resource this settings object points to.</summary>
    public string path = "SaveFile.kest";

    public KestLocation location = KestLocation.File;

    public KestEncryptionType encryptionType = KestEncryptionType.None;

    /// <summary>
    /// Used only when <see cref="encryptionType"/> is AES. The value the defaults carry is a
    /// placeholder, not a secret: it protects nothing, and encrypting with it logs a warning.
    /// </summary>
    public string encryptionPassword = "";

    public KestCompressionType compressionType = KestCompressionType.None;

    public KestDirectory directory = KestDirectory.PersistentDataPath;

    public KestFormat format = KestFormat.JSON;

    /// <summary>Length in bytes of the stream buffers.</summary>
    public int bufferSize = 2048;

    /// <summary>PBKDF2 rounds for files written from now on; each file's header keeps its own count.</summary>
    public int keyDerivationIterations = DefaultKeyDerivationIterations;

    /// <summary>
    /// The most PBKDF2 rounds an encrypted file's header may ask for. The count sits behind a
    /// checksum anyone can recompute, so a crafted file could stall a load for seconds; one asking
    /// for more is refused as damaged before any key is derived. Files written with fewer rounds,
    /// as earlier versions did, open as before.
    /// </summary>
    public int maxKeyDerivationIterations = DefaultMaxKeyDerivationIterations;

    /// <summary>The engine services to use; null means <see cref="Kest.Environment"/>.</summary>
    public IKestEnvironment? environment;

    /// <summary>A settings object with the package's defaults.</summary>
    public KestSettings()
    {
        CopyFrom(defaultSettings);
    }

    /// <summary>The package's defaults pointing at <paramref name="path"/>.</summary>
    public KestSettings(string path)
        : this()
    {
        this.path = path;
    }

    /// <summary>A copy of <paramref name="settings"/> pointing at <paramref name="path"/>.</summary>
    public KestSettings(string path, KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        CopyFrom(settings);
        this.path = path;
    }

    private KestSettings(bool _)
    {
        // the defaults themselves: the field initialisers plus the placeholder password
        encryptionPassword = PlaceholderPassword;
    }

    // declared before defaultSettings: static initialisers run in order
    /// <summary>The default password. A placeholder that only matters when someone turns AES on without setting one.</summary>
    internal static string PlaceholderPassword { get; } = "password";

    /// <summary>
    /// The package's defaults: "SaveFile.kest" in the persistent data folder, as readable JSON,
    /// without encryption or compression. New settings objects and the settings parameters of the
    /// state actions start from these values; the game may change them once at start-up.
    /// </summary>
    public static KestSettings defaultSettings { get; } = new(true);

    internal IKestEnvironment Environment => environment ?? Kest.Environment;

    /// <summary>
    /// The path as the location sees it: a full file path for the file, cache and memory locations
    /// (relative paths joined to <see cref="directory"/>), the key itself for preferences, the
    /// relative content path for resources.
    /// </summary>
    public string FullPath => ResolvePath(path);

    public KestSettings Clone() => new(path, this);

    internal string ResolvePath(string p)
    {
        ArgumentNullException.ThrowIfNull(p);
        switch (location)
        {
            case KestLocation.Preferences:
            case KestLocation.Resources:
                return p;
            default:
                var env = Environment;
                var root = directory == KestDirectory.DataPath ? env.DataPath : env.PersistentDataPath;
                return Path.GetFullPath(Path.IsPathRooted(p) ? p : Path.Combine(root, p));
        }
    }

    /// <summary>The data folder itself, which no delete may remove.</summary>
    internal string RootPath
    {
        get
        {
            var env = Environment;
            return Path.GetFullPath(directory == KestDirectory.DataPath ? env.DataPath : env.PersistentDataPath);
        }
    }

    private void CopyFrom(KestSettings s)
    {
        path = s.path;
        location = s.location;
        encryptionType = s.encryptionType;
        encryptionPassword = s.encryptionPassword;
        compressionType = s.compressionType;
        directory = s.directory;
        format = s.format;
        bufferSize = s.bufferSize;
        keyDerivationIterations = s.keyDerivationIterations;
        maxKeyDerivationIterations = s.maxKeyDerivationIterations;
        environment = s.environment;
    }
}
