using System.Text;
using Openfield.Engine;

namespace Openfield.Kest;

/// <summary>
/// Keyed values in save files. Every call names its file through a <see cref="KestSettings"/>
/// (the package's defaults when none is given); overloads that take a file path use it in place of
/// the settings' path. Saving a key rewrites the whole file safely: a failure at any point leaves
/// the previous version. A file that cannot be read (damaged, wrong password) raises a clear error
/// and is never changed by the failed call.
/// </summary>
public static class Kest
{
    /// <summary>Appended to a file's path to name its backup.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>
    /// The engine services used by settings that do not carry their own: the environment the
    /// current runtime had installed at its boot (one per runtime, so runtimes side by side keep
    /// their own saves). Outside any runtime (tools), saves go to a folder "Openfield" under the
    /// user's local application data.
    /// </summary>
    /// <exception cref="KestException">A runtime is current but none was installed in it.</exception>
    public static IKestEnvironment Environment
    {
        get
        {
            if (Runtime.CurrentOrNull is not { } runtime)
            {
                return Unhosted.Value;
            }

            return runtime.Services.TryGet<IKestEnvironment>()
                ?? throw new KestException("No save environment is installed in this runtime: the game's boot installs one (runtime.Services.Add<IKestEnvironment>).");
        }
    }

    // never replaced: what runs outside every runtime shares this one
    private static readonly Lazy<IKestEnvironment> Unhosted = new(() => new KestFolderEnvironment(
        Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData), "Openfield")));

    // ---- keyed values ----

    public static void Save<T>(string key, T value) => Save(key, value, new KestSettings());

    public static void Save<T>(string key, T value, string filePath) => Save(key, value, new KestSettings(filePath));

    public static void Save<T>(string key, T value, string filePath, KestSettings settings) => Save(key, value, new KestSettings(filePath, settings));

    public static void Save<T>(string key, T value, KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(key);
        var target = KestTarget.Of(settings);
        var node = KestValueWriter.Entry(value, key, "for", target.Where);
        lock (target.Gate)
        {
            var document = target.ReadDocument() ?? new KestDocument();
            document.Entries[key] = node;
            target.WriteDocument(document);
        }
    }

    public static T Load<T>(string key) => Load<T>(key, new KestSettings());

    /// <summary>The value under the key; fails naming the key and the file when either is missing.</summary>
    public static T Load<T>(string key, KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(key);
        var target = KestTarget.Of(settings);
        var document = target.ReadDocument()
            ?? throw new KestFileNotFoundException($"Cannot load key '{key}': the file {target.Where} does not exist.");
        if (!document.Entries.TryGetValue(key, out var node))
        {
            throw new KestKeyNotFoundException($"Key '{key}' was not found in {target.Where}.");
        }
        return ReadEntry<T>(node, key, target.Where);
    }

    public static T Load<T>(string key, T defaultValue) => Load(key, defaultValue, new KestSettings());

    /// <summary>
    /// The value under the key, or <paramref name="defaultValue"/> when the file or the key is missing.
    /// A damaged file or a wrong password still fails: a lost save must not pass for a new game.
    /// </summary>
    public static T Load<T>(string key, T defaultValue, KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(key);
        var target = KestTarget.Of(settings);
        var document = target.ReadDocument();
        return document is not null && document.Entries.TryGetValue(key, out var node)
            ? ReadEntry<T>(node, key, target.Where)
            : defaultValue;
    }

    public static bool KeyExists(string key) => KeyExists(key, new KestSettings());

    public static bool KeyExists(string key, string filePath) => KeyExists(key, new KestSettings(filePath));

    public static bool KeyExists(string key, string filePath, KestSettings settings) => KeyExists(key, new KestSettings(filePath, settings));

    /// <summary>False when the file does not exist; a damaged file fails.</summary>
    public static bool KeyExists(string key, KestSettings settings) =>
        KestTarget.Of(settings).ReadDocument()?.Entries.ContainsKey(key) ?? false;

    public static void DeleteKey(string key) => DeleteKey(key, new KestSettings());

    public static void DeleteKey(string key, string filePath) => DeleteKey(key, new KestSettings(filePath));

    public static void DeleteKey(string key, string filePath, KestSettings settings) => DeleteKey(key, new KestSettings(filePath, settings));

    /// <summary>Removes the key; nothing happens when the file or the key is missing.</summary>
    public static void DeleteKey(string key, KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        lock (target.Gate)
        {
            var document = target.ReadDocument();
            if (document is not null && document.Entries.Remove(key))
            {
                target.WriteDocument(document);
            }
        }
    }

    public static string[] GetKeys() => GetKeys(new KestSettings());

    public static string[] GetKeys(string filePath) => GetKeys(new KestSettings(filePath));

    public static string[] GetKeys(string filePath, KestSettings settings) => GetKeys(new KestSettings(filePath, settings));

    /// <summary>The keys in the order they were first saved.</summary>
    public static string[] GetKeys(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        var document = target.ReadDocument()
            ?? throw new KestFileNotFoundException($"Cannot list keys: the file {target.Where} does not exist.");
        return [.. document.Entries.Keys];
    }

    // ---- whole files ----

    public static bool FileExists() => FileExists(new KestSettings());

    public static bool FileExists(string filePath) => FileExists(new KestSettings(filePath));

    public static bool FileExists(string filePath, KestSettings settings) => FileExists(new KestSettings(filePath, settings));

    public static bool FileExists(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        return target.Store.Exists(target.Path);
    }

    public static byte[] LoadRawBytes() => LoadRawBytes(new KestSettings());

    public static byte[] LoadRawBytes(string filePath) => LoadRawBytes(new KestSettings(filePath));

    public static byte[] LoadRawBytes(string filePath, KestSettings settings) => LoadRawBytes(new KestSettings(filePath, settings));

    /// <summary>The whole file, decrypted and decompressed as the settings say.</summary>
    public static byte[] LoadRawBytes(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        return target.ReadContent() ?? throw new KestFileNotFoundException($"The file {target.Where} does not exist.");
    }

    public static string LoadRawString() => LoadRawString(new KestSettings());

    public static string LoadRawString(string filePath) => LoadRawString(new KestSettings(filePath));

    public static string LoadRawString(string filePath, KestSettings settings) => LoadRawString(new KestSettings(filePath, settings));

    /// <summary>The whole file as UTF-8 text, decrypted and decompressed as the settings say.</summary>
    public static string LoadRawString(KestSettings settings) => DecodeText(LoadRawBytes(settings));

    public static void SaveRaw(byte[] bytes) => SaveRaw(bytes, new KestSettings());

    public static void SaveRaw(byte[] bytes, string filePath) => SaveRaw(bytes, new KestSettings(filePath));

    public static void SaveRaw(byte[] bytes, string filePath, KestSettings settings) => SaveRaw(bytes, new KestSettings(filePath, settings));

    /// <summary>Replaces the whole file with the bytes, compressed and encrypted as the settings say.</summary>
    public static void SaveRaw(byte[] bytes, KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var target = KestTarget.Of(settings);
        lock (target.Gate)
        {
            target.WriteContent(bytes);
        }
    }

    public static void SaveRaw(string str) => SaveRaw(str, new KestSettings());

    public static void SaveRaw(string str, string filePath) => SaveRaw(str, new KestSettings(filePath));

    public static void SaveRaw(string str, string filePath, KestSettings settings) => SaveRaw(str, new KestSettings(filePath, settings));

    public static void SaveRaw(string str, KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(str);
        SaveRaw(Encoding.UTF8.GetBytes(str), settings);
    }

    /// <summary>The file's bytes exactly as stored (still encrypted and compressed), for copying it elsewhere.</summary>
    public static byte[] LoadStoredBytes(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        return target.Store.Read(target.Path) ?? throw new KestFileNotFoundException($"The file {target.Where} does not exist.");
    }

    /// <summary>
    /// Replaces the file with bytes exactly as given, checked first against the settings as a load
    /// reads them: bytes that fail to decrypt, unpack or parse are refused, so a bad copy never
    /// replaces a good file.
    /// </summary>
    public static void SaveStoredBytes(byte[] bytes, KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var target = KestTarget.Of(settings);
        target.CheckLoadsOrRefuse(bytes, "the bytes given for " + target.Where, $"{target.Where} was left as it is.");
        lock (target.Gate)
        {
            target.Store.Write(target.Path, bytes);
        }
    }

    /// <summary>When the file was last written, in UTC.</summary>
    public static DateTime GetTimestamp(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        if (!target.Store.Exists(target.Path))
        {
            throw new KestFileNotFoundException($"The file {target.Where} does not exist.");
        }
        return target.Store.LastWriteUtc(target.Path)
            ?? throw new KestException($"The {settings.location} location keeps no time stamps ({target.Where}).");
    }

    public static DateTime GetTimestamp(string filePath, KestSettings settings) => GetTimestamp(new KestSettings(filePath, settings));

    public static void DeleteFile() => DeleteFile(new KestSettings());

    public static void DeleteFile(string filePath) => DeleteFile(new KestSettings(filePath));

    public static void DeleteFile(string filePath, KestSettings settings) => DeleteFile(new KestSettings(filePath, settings));

    /// <summary>Deletes the file (not its backup); nothing happens when it is absent.</summary>
    public static void DeleteFile(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        lock (target.Gate)
        {
            target.Store.Delete(target.Path);
        }
    }

    public static void DeleteDirectory(string directoryPath) => DeleteDirectory(directoryPath, new KestSettings());

    /// <summary>
    /// Deletes a folder and everything in it. The data folder itself (what an empty path names) and
    /// any folder above it are refused.
    /// </summary>
    public static void DeleteDirectory(string directoryPath, KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(directoryPath);
        var target = KestTarget.Of(new KestSettings(directoryPath, settings));
        target.Store.DeleteDirectory(target.Path, settings.RootPath);
    }

    // ---- cache ----

    public static void CacheFile() => CacheFile(new KestSettings());

    public static void CacheFile(string filePath) => CacheFile(new KestSettings(filePath));

    public static void CacheFile(string filePath, KestSettings settings) => CacheFile(new KestSettings(filePath, settings));

    /// <summary>
    /// Copies the local file into the in-memory cache under the same path, so that settings with the
    /// Cache location read it from memory. The bytes are copied as stored (encryption included).
    /// </summary>
    public static void CacheFile(KestSettings settings)
    {
        var file = KestTarget.Of(settings, KestLocation.File);
        var bytes = file.Store.Read(file.Path)
            ?? throw new KestFileNotFoundException($"Cannot cache {file.Where}: the file does not exist.");
        var cache = KestTarget.Of(settings, KestLocation.Cache);
        cache.Store.Write(cache.Path, bytes);
    }

    public static void StoreCachedFile() => StoreCachedFile(new KestSettings());

    public static void StoreCachedFile(string filePath) => StoreCachedFile(new KestSettings(filePath));

    public static void StoreCachedFile(string filePath, KestSettings settings) => StoreCachedFile(new KestSettings(filePath, settings));

    /// <summary>Writes the cached file to the local file of the same path, atomically.</summary>
    public static void StoreCachedFile(KestSettings settings)
    {
        var cache = KestTarget.Of(settings, KestLocation.Cache);
        var bytes = cache.Store.Read(cache.Path)
            ?? throw new KestFileNotFoundException($"Cannot store {cache.Where}: nothing is cached under that path.");
        var file = KestTarget.Of(settings, KestLocation.File);
        lock (file.Gate)
        {
            file.Store.Write(file.Path, bytes);
        }
    }

    // ---- backups ----

    public static void CreateBackup() => CreateBackup(new KestSettings());

    public static void CreateBackup(string filePath) => CreateBackup(new KestSettings(filePath));

    public static void CreateBackup(string filePath, KestSettings settings) => CreateBackup(new KestSettings(filePath, settings));

    /// <summary>
    /// Copies the file to "&lt;file&gt;.bak" beside it, atomically, replacing an older backup. The
    /// file is first read whole as a load reads it; one that a load refuses (damaged, cut short,
    /// empty, wrong password) is refused and both files stay as they are, so a damaged file never
    /// replaces a good backup.
    /// </summary>
    public static void CreateBackup(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        lock (target.Gate)
        {
            var bytes = target.Store.Read(target.Path)
                ?? throw new KestFileNotFoundException($"Cannot back up {target.Where}: the file does not exist.");
            var backup = target.WithPath(target.Path + BackupSuffix);
            target.CheckLoadsOrRefuse(bytes, target.Where, $"It was not backed up; {backup.Where} keeps what it held.");
            backup.Store.Write(backup.Path, bytes);
        }
    }

    public static bool RestoreBackup() => RestoreBackup(new KestSettings());

    public static bool RestoreBackup(string filePath) => RestoreBackup(new KestSettings(filePath));

    public static bool RestoreBackup(string filePath, KestSettings settings) => RestoreBackup(new KestSettings(filePath, settings));

    /// <summary>
    /// Puts the backup back over the file, atomically, and keeps the backup. False when there is no
    /// backup. The backup is first read whole as a load reads it; one that a load refuses is refused
    /// and both files stay as they are.
    /// </summary>
    public static bool RestoreBackup(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        lock (target.Gate)
        {
            var backup = target.WithPath(target.Path + BackupSuffix);
            var bytes = backup.Store.Read(backup.Path);
            if (bytes is null)
            {
                return false;
            }
            backup.CheckLoadsOrRefuse(bytes, backup.Where, $"It was not restored; {target.Where} was left as it is.");
            target.Store.Write(target.Path, bytes);
            return true;
        }
    }

    internal static T ReadEntry<T>(KestNode node, string key, string where) =>
        KestValueReader.TryReadPlain(node, typeof(T), out var value)
            ? (T)value!
            : (T)KestValueReader.ReadNodes(node, typeof(T), KestPath.Key(key, "in", where))!;

    internal static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\xEF\xBB\xBF"u8))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
