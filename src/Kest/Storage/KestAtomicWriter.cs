namespace Openfield.Kest;

/// <summary>
/// Writes a file so that a crash or a full disk at any step leaves the old version or the new one:
/// the bytes go to a temporary file beside it, are flushed to the disk, and the temporary file is
/// then renamed over the old one.
/// </summary>
internal static class KestAtomicWriter
{
    /// <summary>Temporary files end with this; a writer killed mid-write may leave one behind, which nothing reads.</summary>
    public const string TempSuffix = ".kesttmp";

    public static void Write(IKestFileSystem fs, string path, ReadOnlySpan<byte> bytes, int bufferSize)
    {
        var folder = Path.GetDirectoryName(path) ?? throw new KestException($"'{path}' has no folder.");
        fs.CreateDirectory(folder);
        var temp = Path.Combine(folder, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}{TempSuffix}");
        var replaced = false;
        try
        {
            using (var stream = fs.CreateNew(temp, bufferSize))
            {
                stream.Write(bytes);
                fs.FlushToDisk(stream);
            }
            fs.Replace(temp, path);
            replaced = true;
        }
        finally
        {
            if (!replaced)
            {
                TryDelete(fs, temp);
            }
        }
    }

    private static void TryDelete(IKestFileSystem fs, string temp)
    {
        try
        {
            if (fs.FileExists(temp))
            {
                fs.DeleteFile(temp);
            }
        }
        catch (IOException)
        {
            // the write already failed; a stray temporary file is harmless
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
