namespace Openfield.Kest.Cloud;

/// <summary>A <see cref="CloudResult"/> that describes one stored file.</summary>
public sealed class CloudFileResult : CloudResult
{
    internal CloudFileResult(int errorCode, string errorText, int statusCode)
        : base(errorCode, errorText, statusCode)
    {
    }

    internal CloudFileResult(int statusCode, long timestamp, long size, byte[] data)
        : base(CloudErrorCodes.None, "", statusCode)
    {
        Timestamp = timestamp;
        Size = size;
        Data = data;
    }

    internal CloudFileResult(int statusCode, CloudSession session)
        : base(CloudErrorCodes.None, "", statusCode)
    {
        Session = session;
    }

    /// <summary>The file's time stamp, UTC milliseconds since 1970; 0 on failure.</summary>
    public long Timestamp { get; }

    /// <summary>The file's size in bytes; 0 on failure.</summary>
    public long Size { get; }

    /// <summary>The file's bytes after a download; empty for the other calls and on failure.</summary>
    public byte[] Data { get; } = [];

    /// <summary>The session a login answered with; kept by the session cache, never shown.</summary>
    internal CloudSession? Session { get; }
}
