using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Openfield.Kest;

/// <summary>
/// The temporary files of safe writes: "&lt;file&gt;.&lt;pid&gt;-&lt;random&gt;.kesttmp", named after the
/// process that writes them, so that the leftovers of a writer that was killed can be told from the
/// file another writer is filling right now.
/// </summary>
internal static class KestTempFiles
{
    /// <summary>Temporary files end with this; nothing reads them.</summary>
    public const string Suffix = ".kesttmp";

    // a process cannot have written a file before it started; the margin absorbs the difference
    // between the clock that stamps files and the one that dates processes
    private static readonly TimeSpan StartMargin = TimeSpan.FromMinutes(1);

    private static readonly ConcurrentDictionary<string, byte> InFlight = new(StringComparer.Ordinal);

    // per save: the folder's time stamp at the last look from an open, and whether that look left
    // a file that may have to go later
    private static readonly ConcurrentDictionary<string, (DateTime Folder, bool Pending)> LastOpenSweep = new(StringComparer.Ordinal);

    private static readonly Lazy<DateTime> OwnStartUtc = new(() =>
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    });

    /// <summary>A fresh temporary name for a write of <paramref name="path"/> by this process, counted as in flight until <see cref="Done"/>.</summary>
    public static string Begin(string path)
    {
        var temp = $"{path}.{System.Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}{Suffix}";
        InFlight[temp] = 0;
        return temp;
    }

    public static void Done(string temp) => InFlight.TryRemove(temp, out _);

    /// <summary>At a write: removes the leftovers of <paramref name="path"/>, old builds' included (see <see cref="Sweep"/>).</summary>
    public static void SweepOnWrite(IKestFileSystem fs, string path) => Sweep(fs, path, legacyToo: true);

    /// <summary>
    /// At an open: removes the leftovers of <paramref name="path"/> whose writer is gone. Listing the
    /// folder at every load would cost as much as the load of a small save, so the folder is listed
    /// again only once its time stamp moved (a file came, went or was renamed) or when the last look
    /// left a file whose writer may go later.
    /// </summary>
    public static void SweepOnOpen(IKestFileSystem fs, string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }
        DateTime stamp;
        try
        {
            if (!fs.DirectoryExists(folder))
            {
                return;
            }
            // taken before the look, so that a file arriving during it moves the stamp past this one
            stamp = fs.GetLastWriteTimeUtc(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (LastOpenSweep.TryGetValue(path, out var last) && last.Folder == stamp && !last.Pending)
        {
            return;
        }
        var pending = Sweep(fs, path, legacyToo: false);
        LastOpenSweep[path] = (stamp, pending);
    }

    /// <summary>
    /// Removes the temporary files of <paramref name="path"/> whose writer is gone. Never fails: a
    /// leftover that cannot be removed now is tried again at the next open or write. True when it
    /// kept a file that may have to go later (its writer lives, or it could not be removed).
    /// </summary>
    /// <param name="legacyToo">
    /// Also remove temporary files without a process id. Only older builds made them, and writers of
    /// this build never do, so at write time (the caller holds the file's lock) no writer of ours is
    /// filling one; at worst an older build running on the same save at this very moment loses that
    /// one write at its rename and keeps its previous version. An open only reads, so it leaves them.
    /// </param>
    private static bool Sweep(IKestFileSystem fs, string path, bool legacyToo)
    {
        var folder = Path.GetDirectoryName(path);
        var prefix = Path.GetFileName(path) + ".";
        if (string.IsNullOrEmpty(folder))
        {
            return false;
        }
        var pending = false;
        try
        {
            if (!fs.DirectoryExists(folder))
            {
                return false;
            }
            foreach (var temp in fs.EnumerateFiles(folder, "*" + Suffix).ToList())
            {
                var name = Path.GetFileName(temp);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length <= prefix.Length + Suffix.Length)
                {
                    continue;
                }
                var middle = name[prefix.Length..^Suffix.Length];
                try
                {
                    if (TryWriter(middle, out var pid))
                    {
                        if (InFlight.ContainsKey(temp))
                        {
                            // our own write; its rename moves the folder's stamp
                            continue;
                        }
                        if (!WriterGone(pid, temp, fs))
                        {
                            pending = true;
                            continue;
                        }
                    }
                    else if (!legacyToo || !IsLegacy(middle))
                    {
                        continue;
                    }
                    if (fs.FileExists(temp))
                    {
                        fs.DeleteFile(temp);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // a stray temporary file is harmless; the next open or write tries again
                    pending = true;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the folder cannot be listed now; the write or read itself will say what is wrong
            pending = true;
        }
        return pending;
    }

    /// <summary>"1234-0f3a…": the writer's process id and a random part.</summary>
    private static bool TryWriter(string middle, out int pid)
    {
        pid = 0;
        var dash = middle.IndexOf('-', StringComparison.Ordinal);
        return dash > 0
            && middle.Length > dash + 1
            && middle[(dash + 1)..].All(char.IsAsciiHexDigit)
            && int.TryParse(middle.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out pid)
            && pid > 0;
    }

    /// <summary>The names of older builds: 32 hexadecimal digits and no process id.</summary>
    private static bool IsLegacy(string middle) => middle.Length == 32 && middle.All(char.IsAsciiHexDigit);

    private static bool WriterGone(int pid, string temp, IKestFileSystem fs)
    {
        DateTime started;
        try
        {
            if (pid == System.Environment.ProcessId)
            {
                started = OwnStartUtc.Value;
            }
            else
            {
                using var process = Process.GetProcessById(pid);
                started = process.StartTime.ToUniversalTime();
            }
        }
        catch (ArgumentException)
        {
            // no process has that id
            return true;
        }
        catch (InvalidOperationException)
        {
            // it ended while we looked
            return true;
        }
        catch (Exception e) when (e is Win32Exception or NotSupportedException or UnauthorizedAccessException)
        {
            // alive, and not ours to look into: keep its file
            return false;
        }
        // the id lives, but it may have been handed to a later process since: one that started after
        // the file was last written cannot be its writer
        return started > fs.GetLastWriteTimeUtc(temp) + StartMargin;
    }
}
