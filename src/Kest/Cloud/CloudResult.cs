namespace Openfield.Kest.Cloud;

/// <summary>
/// The outcome of one request to the cloud store. Server-side failures and network failures come
/// back here, never as exceptions; only a cancellation the caller asked for throws.
/// </summary>
public class CloudResult
{
    internal CloudResult(int errorCode, string errorText, int statusCode)
    {
        ErrorCode = errorCode;
        ErrorText = errorText;
        StatusCode = statusCode;
    }

    /// <summary>True when <see cref="ErrorCode"/> is <see cref="CloudErrorCodes.None"/>.</summary>
    public bool Succeeded => ErrorCode == CloudErrorCodes.None;

    /// <summary>One of <see cref="CloudErrorCodes"/>; 3 (<see cref="CloudErrorCodes.NoSuchFile"/>) when the server has no such file.</summary>
    public int ErrorCode { get; }

    /// <summary>What went wrong, for the log and the player; empty on success.</summary>
    public string ErrorText { get; }

    /// <summary>The HTTP status of the answer, or 0 when none arrived.</summary>
    public int StatusCode { get; }
}
