namespace Openfield.Kest;

/// <summary>
/// Writes a file so that a crash or a full disk at any step leaves the old version or the new one:
/// the bytes go to a temporary file beside it, are flushed to the disk, and the temporary file is
/// then renamed over the old one; the folder is flushed last, so the rename survives a power cut.
/// </summary>
internal static class KestAtomicWriter
{
    public static void Write(IKestFileSystem fs, string path, ReadOnlySpan<byte> bytes, int bufferSize)
    {
        var folder = Path.GetDirectoryName(path) ?? throw new KestException($"'{path}' has no folder.");
        fs.CreateDirectory(folder);
        KestTempFiles.SweepOnWrite(fs, path);
        var temp = KestTempFiles.Begin(path);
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
            KestTempFiles.Done(temp);
        }
        FlushFolder(fs, folder);
    }

    private static void FlushFolder(IKestFileSystem fs, string folder)
    {
        try
        {
            fs.FlushDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the new version is in place and readers see it; only its survival of a power cut
            // is left to the system, as it was before folders were flushed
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
            // the write already failed; a stray temporary file is harmless and a later write removes it
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
