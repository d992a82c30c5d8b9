using System.Collections.Concurrent;

namespace Openfield.Kest;

/// <summary>A file as the settings name it: its location's store and its resolved path.</summary>
internal readonly struct KestTarget
{
    private static readonly ConcurrentDictionary<string, object> Locks = new(StringComparer.Ordinal);

    private KestTarget(KestSettings settings, IKestStore store, string path)
    {
        Settings = settings;
        Store = store;
        Path = path;
    }

    public KestSettings Settings { get; }

    public IKestStore Store { get; }

    public string Path { get; }

    /// <summary>The file as error messages name it.</summary>
    public string Where => Store.Describe(Path);

    /// <summary>Serialises read-modify-write of one file within this process.</summary>
    public object Gate => Locks.GetOrAdd(Settings.location + ":" + Path, _ => new object());

    public static KestTarget Of(KestSettings settings) => Of(settings, settings.location);

    public static KestTarget Of(KestSettings settings, KestLocation location)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var env = settings.Environment;
        IKestStore store = location switch
        {
            KestLocation.File => new KestFileStore(env.FileSystem, settings.bufferSize),
            KestLocation.Preferences => new KestPreferencesStore(env),
            KestLocation.InternalMS => KestMemoryStore.ScratchOf(env),
            KestLocation.Resources => new KestResourceStore(env),
            KestLocation.Cache => KestMemoryStore.CacheOf(env),
            _ => throw new KestException($"Unknown storage location {(int)location}."),
        };
        var located = new KestSettings(settings.path, settings) { location = location };
        return new KestTarget(settings, store, located.FullPath);
    }

    public KestTarget WithPath(string path) => new(Settings, Store, path);

    /// <summary>The stored bytes undone of encryption and compression, or null when there is no file.</summary>
    public byte[]? ReadContent()
    {
        var stored = Store.Read(Path);
        return stored is null ? null : KestEnvelope.Unwrap(stored, Settings, Where);
    }

    public void WriteContent(ReadOnlySpan<byte> content) => KestEnvelope.WriteWrapped(Store, Path, content, Settings);

    public KestDocument? ReadDocument()
    {
        var stored = Store.Read(Path);
        if (stored is null)
        {
            return null;
        }
        // bytes that are ours alone are decrypted where they lie
        var content = Store.ReadsOwnCopy ? KestEnvelope.UnwrapOwned(stored, Settings, Where) : KestEnvelope.Unwrap(stored, Settings, Where);
        return KestDocument.Parse(content, Where);
    }

    /// <summary>
    /// Opens stored bytes the whole way a load does (decryption, unpacking, every entry of the
    /// content) and fails as a load would. A copy that takes a file's place (a backup, a restore, a
    /// downloaded save) passes this first: a file that a load refuses never replaces one.
    /// </summary>
    public void CheckLoads(byte[] stored, string where) => KestDocument.Parse(KestEnvelope.Unwrap(stored, Settings, where), where);

    /// <summary>
    /// <see cref="CheckLoads"/>, with <paramref name="refusal"/> (what was therefore left alone)
    /// added to the error, which keeps its type.
    /// </summary>
    public void CheckLoadsOrRefuse(byte[] stored, string where, string refusal)
    {
        try
        {
            CheckLoads(stored, where);
        }
        catch (KestCorruptFileException e)
        {
            throw new KestCorruptFileException($"{e.Message} {refusal}", e);
        }
        catch (KestWrongPasswordException e)
        {
            throw new KestWrongPasswordException($"{e.Message} {refusal}", e);
        }
    }

    public void WriteDocument(KestDocument document)
    {
        using var content = document.SerializePooled(Settings.format);
        WriteContent(content.WrittenSpan);
    }
}
