/*
 * Reads go to the environment's resources, and each attempt to change something throws the same
 * KestException, naming the resource.
 */
namespace Openfield.Kest;

/// <summary>Read-only content shipped with the game.</summary>
internal sealed class KestResourceStore : IKestStore
{
    private readonly IKestEnvironment environment;

    public KestResourceStore(IKestEnvironment environment)
    {
        this.environment = environment;
    }

    public string Describe(string path) => $"resource '{path}'";

    // the environment may hand out content it keeps
    public bool ReadsOwnCopy => false;

    /// <summary>
    /// The array is passed on without a copy, which is why KestTarget.ReadDocument must not decrypt
    /// it in place.
    /// </summary>
    public byte[]? Read(string path) => environment.TryReadResource(path, out var bytes) ? bytes : null;

    public void Write(string path, ReadOnlySpan<byte> bytes) => throw ReadOnly(path);

    /// <summary>
    /// Uses the same lookup as Read, so a resource exists exactly when that lookup succeeds.
    /// </summary>
    public bool Exists(string path) => environment.TryReadResource(path, out _);

    public void Delete(string path) => throw ReadOnly(path);

    public void DeleteDirectory(string path, string rootPath) => throw ReadOnly(path);

    public DateTime? LastWriteUtc(string path) => null;

    private KestException ReadOnly(string path) => new($"Cannot change {Describe(path)}: the resources location is read-only.");
}
