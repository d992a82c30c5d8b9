namespace Openfield.Kest.Cloud;

// Part of the wire format of the cloud store, compiled into both the client (Kest) and the
// server (Kest.Server), which builds it as internal: see CloudProtocol.cs.

/// <summary>
/// Error codes in <see cref="CloudError.Code"/>. Codes below 100 come from the server; codes from 100
/// on are set by the client: no protocol answer arrived, or the client's own new login failed.
/// </summary>
#if KEST_SERVER
internal
#else
public
#endif
static class CloudErrorCodes
{
    /// <summary>No error.</summary>
    public const int None = 0;

    /// <summary>The server failed unexpectedly (HTTP 500).</summary>
    public const int ServerError = 1;

    /// <summary>The API key is missing or wrong (HTTP 401). Checked before anything else.</summary>
    public const int BadApiKey = 2;

    /// <summary>The server holds no such file (HTTP 404). Kept at 3: the game's flows rely on it.</summary>
    public const int NoSuchFile = 3;

    /// <summary>Unknown user or wrong password; one answer for both (HTTP 401).</summary>
    public const int BadCredentials = 4;

    /// <summary>The path is not an allowed relative path (HTTP 400).</summary>
    public const int BadPath = 5;

    /// <summary>The file or the request is over the server's size limit (HTTP 413).</summary>
    public const int TooLarge = 6;

    /// <summary>The request is malformed: a missing or bad time stamp, a bad Authorization header or user name (HTTP 400).</summary>
    public const int BadRequest = 7;

    /// <summary>Account creation asked for a name that is taken (HTTP 409).</summary>
    public const int UserExists = 8;

    /// <summary>The server's configuration does not allow this: requests without a user (or without the installation's key), or account creation (HTTP 403).</summary>
    public const int NotAllowed = 9;

    /// <summary>
    /// Too many failed logins for this user name or from this address within the server's window
    /// (HTTP 429, with Retry-After in seconds). Other users and running sessions are not affected.
    /// </summary>
    public const int TooManyRequests = 10;

    /// <summary>The upload would take the owner's files over the server's quota of files or bytes (HTTP 507).</summary>
    public const int QuotaFull = 11;

    /// <summary>
    /// The session token is unknown, ended by its time or by a logout (HTTP 401). The client logs in
    /// again by itself; a caller sees it only when that is impossible.
    /// </summary>
    public const int SessionEnded = 12;

    /// <summary>Client side: no answer (connection refused, reset, timed out).</summary>
    public const int NetworkError = 100;

    /// <summary>Client side: an answer that does not follow this protocol.</summary>
    public const int BadResponse = 101;

    /// <summary>
    /// Client side: the session ended and the new login the client tried by itself was refused with
    /// the password that had worked (the account was removed, or its password changed).
    /// </summary>
    public const int LoginAgainFailed = 102;
}
