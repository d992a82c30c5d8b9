namespace Openfield.Kest;

/// <summary>
/// The disk operations the save package uses, split into the steps of a safe write
/// (create a temporary file, write, flush to disk, close, move over the old file, flush the folder) so that a test
/// can make any one of them fail.
/// </summary>
public interface IKestFileSystem
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    void CreateDirectory(string path);

    /// <summary>The whole file in a new array, which the package may change (an encrypted file is decrypted where it lies).</summary>
    byte[] ReadAllBytes(string path);

    /// <summary>Creates a new file for writing; fails when it already exists.</summary>
    Stream CreateNew(string path, int bufferSize);

    /// <summary>Pushes what was written through the operating system's buffers onto the disk.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    void DeleteFile(string path);

    /// <summary>Deletes the folder and everything in it.</summary>
    void DeleteDirectory(string path);

    DateTime GetLastWriteTimeUtc(string path);

    /// <summary>The files in the folder whose names match <paramref name="searchPattern"/> ('*' for any run of characters).</summary>
    IEnumerable<string> EnumerateFiles(string folder, string searchPattern);

    /// <summary>
    /// Pushes the folder's entries onto the disk so that a rename in it survives a power cut, where
    /// the system allows; does nothing where it does not.
    /// </summary>
    void FlushDirectory(string path);
}
