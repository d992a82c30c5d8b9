namespace Openfield.Kest.Server;

/// <summary>The most files and bytes one owner may keep; 0 is no limit.</summary>
internal readonly record struct Quota(long MaxFiles, long MaxBytes)
{
    /// <summary>
    /// True when going from <paramref name="before"/> to <paramref name="after"/> stays within the
    /// quota, or at least does not grow past it (a quota lowered later never blocks a smaller copy).
    /// </summary>
    public bool Allows(Usage before, Usage after)
    {
        var filesOk = MaxFiles == 0 || after.Files <= MaxFiles || after.Files <= before.Files;
        var bytesOk = MaxBytes == 0 || after.Bytes <= MaxBytes || after.Bytes <= before.Bytes;
        return filesOk && bytesOk;
    }
}
