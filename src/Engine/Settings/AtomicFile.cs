/*
 * Text becomes UTF-8 bytes, which go to a uniquely named temporary file that is flushed, then
 * moved over the target.
 */
namespace Openfield.Engine;

/// <summary>Replace-by-rename writes: the old file or the new one survives any crash, never a torn one.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Beside the target, so the move stays a rename within one volume.
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Content must reach the disk before the rename exposes it.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // Still present only when writing or moving failed.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
