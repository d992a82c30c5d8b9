/*
 * Keeps files in a dictionary that lives as long as its environment. CacheOf and ScratchOf return
 * the one store of each kind for an environment, so targets built separately see the same files.
 * The gate guards each access to the dictionary, and bytes are copied on the way in and out, so no
 * caller holds an array that the store keeps.
 */
using System.Runtime.CompilerServices;

namespace Openfield.Kest;

/// <summary>Whole files kept in memory by full path: the cache and the internal memory location, one pair per environment.</summary>
internal sealed class KestMemoryStore : IKestStore
{
    /// <summary>
    /// The weak table does not keep its key alive, even though the stored value refers back to the
    /// environment; an ordinary static dictionary would hold each environment and its files for the
    /// life of the process.
    /// </summary>
    private static readonly ConditionalWeakTable<IKestEnvironment, KestMemoryStore> Caches = new();
    private static readonly ConditionalWeakTable<IKestEnvironment, KestMemoryStore> Scratch = new();

    private readonly Dictionary<string, (byte[] Bytes, long TimeMs)> files = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly IKestEnvironment environment;
    private readonly string label;

    private KestMemoryStore(IKestEnvironment environment, string label)
    {
        this.environment = environment;
        this.label = label;
    }

    public static KestMemoryStore CacheOf(IKestEnvironment environment) => Caches.GetValue(environment, e => new KestMemoryStore(e, "cached file"));

    public static KestMemoryStore ScratchOf(IKestEnvironment environment) => Scratch.GetValue(environment, e => new KestMemoryStore(e, "in-memory file"));

    public string Describe(string path) => $"{label} '{path}'";

    public bool ReadsOwnCopy => true;

    public byte[]? Read(string path)
    {
        lock (gate)
        {
            return files.TryGetValue(path, out var f) ? f.Bytes.ToArray() : null;
        }
    }

    public void Write(string path, ReadOnlySpan<byte> bytes)
    {
        // The span is valid only during this call, so its bytes must be copied to be kept. Copying
        // before the lock keeps the locked part short.
        var copy = bytes.ToArray();
        var now = environment.UtcNowMs;
        lock (gate)
        {
            files[path] = (copy, now);
        }
    }

    public bool Exists(string path)
    {
        lock (gate)
        {
            return files.ContainsKey(path);
        }
    }

    public void Delete(string path)
    {
        lock (gate)
        {
            files.Remove(path);
        }
    }

    public void DeleteDirectory(string path, string rootPath)
    {
        // The separator at the end limits the match to the folder's contents: "/saves/a" removes
        // "/saves/a/x.kest" but leaves "/saves/ab.kest".
        var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) + Path.DirectorySeparatorChar;
        lock (gate)
        {
            // The matching keys are collected first, so nothing is removed from the dictionary
            // while it is being enumerated.
            foreach (var key in files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList())
            {
                files.Remove(key);
            }
        }
    }

    public DateTime? LastWriteUtc(string path)
    {
        lock (gate)
        {
            return files.TryGetValue(path, out var f) ? DateTimeOffset.FromUnixTimeMilliseconds(f.TimeMs).UtcDateTime : null;
        }
    }
}
