/*
 * Passes file operations to System.IO and holds no state, so environments can share the one
 * Default instance. Its methods are virtual, so a subclass can replace single operations.
 */
namespace Openfield.Kest;

/// <summary>The real disk.</summary>
public class KestFileSystem : IKestFileSystem
{
    public static KestFileSystem Default { get; } = new();

    public virtual bool FileExists(string path) => File.Exists(path);

    public virtual bool DirectoryExists(string path) => Directory.Exists(path);

    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public virtual byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>
    /// Throws if the path exists, so no file is overwritten; a bufferSize of 0 or less becomes 1,
    /// since FileStream rejects negative sizes.
    /// </summary>
    public virtual Stream CreateNew(string path, int bufferSize) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, Math.Max(1, bufferSize));

    public virtual void FlushToDisk(Stream stream)
    {
        // A plain Flush can leave bytes in the operating system's cache; only FileStream offers
        // the flush through to disk.
        if (stream is FileStream file)
        {
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    // A rename within one folder is atomic: readers see the old file or the new one.
    public virtual void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    /// <summary>
    /// A missing file is no error, but a missing folder throws.
    /// </summary>
    public virtual void DeleteFile(string path) => File.Delete(path);

    public virtual void DeleteDirectory(string path) => Directory.Delete(path, recursive: true);

    /// <summary>
    /// A missing file gives the year 1601, not an exception.
    /// </summary>
    public virtual DateTime GetLastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);

    public virtual IEnumerable<string> EnumerateFiles(string folder, string searchPattern) => Directory.EnumerateFiles(folder, searchPattern);

    public virtual void FlushDirectory(string path) => KestFolderFlush.TryFlush(path);
}
