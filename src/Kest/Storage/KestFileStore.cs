/*
 * Carries out the store contract on disk through IKestFileSystem. A read first sweeps the
 * temporary files of writers that are gone, and a write hands over to KestAtomicWriter, which
 * replaces the file by a rename. I/O and access errors from reading, writing and deleting become
 * KestException with the path in the message. The object holds only the file system and the buffer
 * size, so KestTarget.Of can build a new one for each target.
 */
namespace Openfield.Kest;

/// <summary>Files on disk, written atomically.</summary>
internal sealed class KestFileStore : IKestStore
{
    private readonly IKestFileSystem fs;
    private readonly int bufferSize;

    public KestFileStore(IKestFileSystem fs, int bufferSize)
    {
        this.fs = fs;
        this.bufferSize = bufferSize;
    }

    public string Describe(string path) => $"'{path}'";

    public bool ReadsOwnCopy => true;

    public byte[]? Read(string path)
    {
        KestTempFiles.SweepOnOpen(fs, path);
        try
        {
            return fs.FileExists(path) ? fs.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file can vanish between FileExists and ReadAllBytes. Both types derive from
            // IOException, so they reach this handler and count as an absent file, not as a failed
            // read.
            if (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return null;
            }
            throw new KestException($"Could not read '{path}': {e.Message}", e);
        }
    }

    public void Write(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            KestAtomicWriter.Write(fs, path, bytes, bufferSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // KestAtomicWriter swallows I/O errors of the folder flush that follows the rename, so
            // an error caught here came before the new version was in place; the message's last
            // sentence rests on that.
            throw new KestException($"Could not write '{path}': {e.Message} The previous version, if any, is kept.", e);
        }
    }

    public bool Exists(string path) => fs.FileExists(path);

    public void Delete(string path)
    {
        try
        {
            if (fs.FileExists(path))
            {
                fs.DeleteFile(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KestException($"Could not delete '{path}': {e.Message}", e);
        }
    }

    public void DeleteDirectory(string path, string rootPath)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        // Both paths are made absolute and trimmed so that they compare as text. With root
        // "/data/saves", "/data" is refused because the root starts with "/data/". A drive or
        // system root keeps its separator when trimmed, so the prefix test would look for "//";
        // the comparison with GetPathRoot catches that case.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootPath));
        // an empty or wrong path must not take every save with it
        if (root.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal) || root == full || full == Path.GetPathRoot(full))
        {
            throw new KestException($"Refusing to delete '{full}': it is the data folder itself or contains it.");
        }
        try
        {
            if (fs.DirectoryExists(full))
            {
                fs.DeleteDirectory(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KestException($"Could not delete the folder '{full}': {e.Message}", e);
        }
    }

    public DateTime? LastWriteUtc(string path) => fs.FileExists(path) ? fs.GetLastWriteTimeUtc(path) : null;
}
