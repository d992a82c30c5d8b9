using System.Runtime.InteropServices;
using System.Text;

namespace Openfield.Kest;

/// <summary>
/// Pushes a folder's entries onto the disk, so that a rename in it survives a power cut: on Linux
/// the folder is opened and synced (the runtime opens no folders itself). Other systems are
/// skipped: Windows has no such call, and elsewhere a plain sync does not reach the disk.
/// </summary>
internal static class KestFolderFlush
{
    // O_RDONLY | O_CLOEXEC, the same on every Linux the runtime runs on: a process started meanwhile must not inherit the handle
    private const int ReadOnlyCloseOnExec = 0x80000;

    /// <summary>True when the folder was synced; false where the system does not allow it or the folder cannot be opened.</summary>
    public static bool TryFlush(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        var path = Encoding.UTF8.GetBytes(folder + "\0");
        var fd = NativeMethods.open(path, ReadOnlyCloseOnExec);
        if (fd < 0)
        {
            return false;
        }
        try
        {
            return NativeMethods.fsync(fd) == 0;
        }
        finally
        {
            _ = NativeMethods.close(fd);
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
    }
}
