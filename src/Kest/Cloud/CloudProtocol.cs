namespace Openfield.Kest.Cloud;

// The wire format of the cloud store, compiled into both the client (Kest) and the server
// (Kest.Server). The server builds it as internal so that a program referencing both
// assemblies sees one CloudProtocol, not two.

/// <summary>
/// Routes, headers and rules of the cloud store's HTTP protocol.
/// </summary>
/// <remarks>
/// <para>Every request carries the API key in <see cref="ApiKeyHeader"/>; it is never part of the
/// address.</para>
/// <para>Sessions: a player's password is checked once, at <c>POST</c> <see cref="SessionRoute"/> with
/// <c>Authorization: Basic base64(utf8(user ":" password))</c>, which answers a
/// <see cref="CloudSession"/>. Later requests of that user carry <c>Authorization: Bearer TOKEN</c>.
/// The server keeps only a hash of the token; it ends after the server's session time or at
/// <c>DELETE</c> <see cref="SessionRoute"/>, and a request with an ended token answers
/// <see cref="CloudErrorCodes.SessionEnded"/>, on which the client logs in again. Tokens travel in
/// headers only, never in an address. A file request may still carry Basic credentials itself; it
/// then costs one password check, like a login. Failed logins are counted per user name and per
/// client address; past the server's limits a login answers 429 with
/// <see cref="CloudErrorCodes.TooManyRequests"/>.</para>
/// <para>Spaces: a request that names no user works in its installation's space: the
/// <see cref="InstallationHeader"/> carries a random key the installation draws once and keeps
/// (at least <see cref="MinInstallationKeyLength"/> characters), and nobody without that key reaches
/// those files. A server set to a shared space instead puts every request without a user in one
/// space shared by everyone who has the API key. No named user, not even one called "anonymous",
/// reaches either, and they reach no user's files.</para>
/// <para>Accounts: the first login naming an unknown user creates that account with the given
/// password when the server's <c>AutoCreateUsers</c> is on (the default), so a game gets an
/// account without a separate step. <see cref="AccountRoute"/> creates an account explicitly and
/// answers <see cref="CloudErrorCodes.UserExists"/> when the name is taken. An unknown user (when not
/// created) and a wrong password get the same answer: <see cref="CloudErrorCodes.BadCredentials"/>.
/// A user name has 1 to <see cref="MaxUserNameLength"/> characters, no ':', no control or format
/// characters and no space at either end, and is compared exactly (case-sensitive).</para>
/// <para>The file path travels in the query parameter <see cref="PathParameter"/>, escaped with
/// <see cref="Uri.EscapeDataString(string)"/> and decoded once by the server. It is a relative path with
/// '/' between segments; '.' segments and doubled slashes are dropped; a leading '/', a trailing '/',
/// '..', '\', ':', '%', '*', '?', '"', '&lt;', '&gt;', '|', control, format and broken characters (a
/// lone surrogate, U+FFFD), a segment ending in '.' or ' ', and paths longer than the server's
/// limit are refused with <see cref="CloudErrorCodes.BadPath"/>. Paths are compared exactly (case-sensitive, no Unicode
/// normalisation).</para>
/// <para>Each owner (user, installation, shared space) has a quota of files and bytes; an upload
/// past it answers 507 with <see cref="CloudErrorCodes.QuotaFull"/> and keeps the old copy.</para>
/// <para>Time stamps are UTC milliseconds since 1970-01-01, signed 64-bit, set by the uploader and
/// given back unchanged.</para>
/// </remarks>
#if KEST_SERVER
internal
#else
public
#endif
static class CloudProtocol
{
    /// <summary>Header that carries the API key on every request.</summary>
    public const string ApiKeyHeader = "X-Kest-Api-Key";

    /// <summary>Header with the file's time stamp: sent with an upload, returned with a download.</summary>
    public const string TimestampHeader = "X-Kest-Timestamp";

    /// <summary>Header with the installation's key on requests that name no user.</summary>
    public const string InstallationHeader = "X-Kest-Installation";

    /// <summary>Query parameter that names the file.</summary>
    public const string PathParameter = "path";

    /// <summary>
    /// <c>PUT</c>: store the request body as the file, replacing any copy; needs <see cref="TimestampHeader"/>;
    /// answers 200 with a <see cref="CloudFileInfo"/>.
    /// <c>GET</c>: the file's bytes (application/octet-stream) with <see cref="TimestampHeader"/>.
    /// <c>DELETE</c>: remove the file; answers 204.
    /// A missing file answers 404 with <see cref="CloudErrorCodes.NoSuchFile"/>.
    /// </summary>
    public const string FileRoute = "v1/file";

    /// <summary><c>GET</c>: the file's <see cref="CloudFileInfo"/> (time stamp and size) without its bytes.</summary>
    public const string FileInfoRoute = "v1/file/info";

    /// <summary><c>POST</c> with an Authorization header: create that account; answers 201 with no body.</summary>
    public const string AccountRoute = "v1/account";

    /// <summary>
    /// <c>POST</c> with Basic credentials: log in; answers 200 with a <see cref="CloudSession"/>.
    /// <c>DELETE</c> with the session's Bearer token: log out; answers 204.
    /// </summary>
    public const string SessionRoute = "v1/session";

    /// <summary>Shortest installation key, in characters.</summary>
    public const int MinInstallationKeyLength = 16;

    /// <summary>Longest installation key, in characters.</summary>
    public const int MaxInstallationKeyLength = 256;

    /// <summary>Longest user name, in UTF-16 code units.</summary>
    public const int MaxUserNameLength = 64;

    /// <summary>Longest password, in UTF-8 bytes (bounds the work of hashing it).</summary>
    public const int MaxPasswordBytes = 1024;

    /// <summary>The server's default limit on path length, in UTF-16 code units.</summary>
    public const int DefaultMaxPathLength = 256;
}
