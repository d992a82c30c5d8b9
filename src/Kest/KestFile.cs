using System.Text;

namespace Openfield.Kest;

/// <summary>
/// A save file held in memory: keys are saved and loaded without touching storage until
/// <see cref="Sync()"/> writes the whole file, replacing what is stored.
/// </summary>
public sealed class KestFile
{
    private KestDocument document = new();
    private string? wherePath;
    private string where = "";

    /// <summary>Where <see cref="Sync()"/> writes, and the format of <see cref="LoadRawBytes"/>.</summary>
    public KestSettings settings;

    /// <summary>An empty file with the default settings; storage is not read.</summary>
    public KestFile()
        : this(new KestSettings(), syncWithFile: false)
    {
    }

    /// <summary>The file at <paramref name="filePath"/>, read from storage when it exists.</summary>
    public KestFile(string filePath)
        : this(new KestSettings(filePath), syncWithFile: true)
    {
    }

    public KestFile(string filePath, KestSettings settings)
        : this(new KestSettings(filePath, settings), syncWithFile: true)
    {
    }

    public KestFile(KestSettings settings)
        : this(settings, syncWithFile: true)
    {
    }

    /// <summary>With <paramref name="syncWithFile"/>, starts from the stored file when it exists; a damaged one fails.</summary>
    public KestFile(KestSettings settings, bool syncWithFile)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        if (syncWithFile && KestTarget.Of(settings).ReadDocument() is { } stored)
        {
            document = stored;
        }
    }

    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        document.Entries[key] = KestValueWriter.Entry(value, key, "for", Where);
    }

    public T Load<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return document.Entries.TryGetValue(key, out var node)
            ? Kest.ReadEntry<T>(node, key, Where)
            : throw new KestKeyNotFoundException($"Key '{key}' was not found in {Where}.");
    }

    public T Load<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return document.Entries.TryGetValue(key, out var node) ? Kest.ReadEntry<T>(node, key, Where) : defaultValue;
    }

    public bool KeyExists(string key) => document.Entries.ContainsKey(key);

    public void DeleteKey(string key) => document.Entries.Remove(key);

    public void Clear() => document.Entries.Clear();

    /// <summary>The keys in the order they were first saved.</summary>
    public string[] GetKeys() => [.. document.Entries.Keys];

    /// <summary>The whole file in the settings' format, before compression and encryption.</summary>
    public byte[] LoadRawBytes() => document.Serialize(settings.format);

    public string LoadRawString() => Kest.DecodeText(LoadRawBytes());

    /// <summary>Replaces the whole content with a file's bytes (decrypted and decompressed); bad bytes fail and change nothing.</summary>
    public void SaveRaw(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // entries keep parts of the bytes, which the caller may change afterwards
        document = KestDocument.Parse(bytes.ToArray(), Where);
    }

    public void SaveRaw(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        document = KestDocument.Parse(Encoding.UTF8.GetBytes(str), Where);
    }

    /// <summary>The size in bytes of <see cref="LoadRawBytes"/>.</summary>
    public int Size() => LoadRawBytes().Length;

    /// <summary>Writes the whole file to storage with its own settings.</summary>
    public void Sync() => Sync(settings);

    public void Sync(string filePath) => Sync(new KestSettings(filePath, settings));

    /// <summary>Writes the whole file to storage with the given settings, atomically.</summary>
    public void Sync(KestSettings syncSettings)
    {
        var target = KestTarget.Of(syncSettings);
        lock (target.Gate)
        {
            target.WriteDocument(document);
        }
    }

    // made again only when the settings point elsewhere, not for every key
    private string Where
    {
        get
        {
            if (!ReferenceEquals(wherePath, settings.path))
            {
                wherePath = settings.path;
                where = $"the in-memory file for '{wherePath}'";
            }
            return where;
        }
    }
}
