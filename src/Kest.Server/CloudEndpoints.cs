/*
 * Answers the HTTP requests of the cloud store, for files, accounts and sessions. Map binds each
 * route to a handler wrapped by Handle, which runs the handler inside Guard and then writes the
 * IResult it returned. File handlers start with BeginAsync, which checks the API key, normalizes
 * the path and finds the owner, and then work on the database with that owner and path. Account
 * and session handlers check the key themselves and pass user names and passwords to the
 * LoginGuard. Refusals are ordinary return values; exceptions are left to Guard. The fields are
 * set once in the constructor, and the state of a request lives in locals.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Primitives;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server;

/// <summary>The request handlers of the cloud store.</summary>
internal sealed class CloudEndpoints
{
    /// <summary>
    /// One wording for both cases, so this answer does not tell whether the user name exists.
    /// </summary>
    private const string BadCredentialsText = "Unknown user or wrong password.";

    private readonly CloudServerOptions _options;
    private readonly CloudDatabase _database;
    private readonly PasswordHasher _hasher;
    private readonly LoginGuard _logins;
    private readonly ApiKeyCheck _apiKey;
    private readonly Quota _quota;
    private readonly ILogger _logger;

    /// <summary>
    /// Neither validates nor copies the options. The API key, quota and iteration count are handed
    /// over here, while limits such as MaxFileBytes are read from the object again on each request.
    /// </summary>
    public CloudEndpoints(CloudServerOptions options, CloudDatabase database, ILogger logger)
    {
        _options = options;
        _database = database;
        _hasher = new PasswordHasher(options.Pbkdf2Iterations);
        _logins = new LoginGuard(options, database, _hasher);
        _apiKey = new ApiKeyCheck(options.ApiKey);
        _quota = new Quota(options.QuotaFiles, options.QuotaBytes);
        _logger = logger;
    }

    /// <summary>
    /// Unix milliseconds, read anew at each use. Code that needs one instant for several values
    /// must keep it in a local, as LogInAsync does.
    /// </summary>
    private long Now => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPut("/" + CloudProtocol.FileRoute, Handle(UploadAsync));
        routes.MapGet("/" + CloudProtocol.FileRoute, Handle(DownloadAsync));
        routes.MapDelete("/" + CloudProtocol.FileRoute, Handle(DeleteAsync));
        routes.MapGet("/" + CloudProtocol.FileInfoRoute, Handle(InfoAsync));
        routes.MapPost("/" + CloudProtocol.AccountRoute, Handle(CreateAccountAsync));
        routes.MapPost("/" + CloudProtocol.SessionRoute, Handle(LogInAsync));
        // LogOut has nothing to await, so its result is wrapped to fit Handle. The call still
        // happens inside Guard, which therefore catches its exceptions too.
        routes.MapDelete("/" + CloudProtocol.SessionRoute, Handle(context => Task.FromResult(LogOut(context))));
    }

    /// <summary>
    /// The result is executed only after the handler has returned, so headers a handler sets on the
    /// response are still in time. Guard covers the handler but not this writing step: an exception
    /// from ExecuteAsync goes on to the web server.
    /// </summary>
    private RequestDelegate Handle(Func<HttpContext, Task<IResult>> handler)
    {
        return async context =>
        {
            var result = await Guard(context, handler).ConfigureAwait(false);
            await result.ExecuteAsync(context).ConfigureAwait(false);
        };
    }

    private async Task<IResult> UploadAsync(HttpContext context)
    {
        var begun = await BeginAsync(context).ConfigureAwait(false);
        if (begun.Refusal is not null)
        {
            return begun.Refusal;
        }

        // Checked before the body is read, so an upload without a usable timestamp is refused
        // without receiving its data.
        if (!TryReadTimestamp(context.Request, out var timestamp))
        {
            return Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest,
                $"An upload needs the {CloudProtocol.TimestampHeader} header: UTC milliseconds since 1970, as a whole number.");
        }

        var (data, tooLarge) = await ReadBodyAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (data is null)
        {
            // ReadBodyAsync fills exactly one of the two values, so the refusal is not null here.
            return tooLarge!;
        }

        // The quota travels with the write instead of being tested first; the outcome says whether
        // the file was stored and, if not, brings the usage that QuotaFull reports. The size is
        // that of the bytes received, not the one declared.
        var outcome = await _database.PutFileAsync(begun.Owner, begun.Path, timestamp, data, _quota, context.RequestAborted).ConfigureAwait(false);
        return outcome.Stored
            ? Results.Json(new CloudFileInfo(begun.Path, timestamp, data.LongLength))
            : QuotaFull(outcome.Usage, data.LongLength);
    }

    private async Task<IResult> DownloadAsync(HttpContext context)
    {
        var begun = await BeginAsync(context).ConfigureAwait(false);
        if (begun.Refusal is not null)
        {
            return begun.Refusal;
        }

        var file = _database.GetFile(begun.Owner, begun.Path);
        if (file is null)
        {
            return NoSuchFile(begun.Path);
        }

        // The body is the bare file, so the timestamp has to go in a header. The invariant culture
        // keeps the number in the form TryReadTimestamp accepts, whatever the server's regional
        // settings.
        context.Response.Headers[CloudProtocol.TimestampHeader] = file.Value.Info.Timestamp.ToString(CultureInfo.InvariantCulture);
        // Keeps caches from storing the file and handing out an old version after a later upload.
        context.Response.Headers.CacheControl = "no-store";
        return Results.Bytes(file.Value.Data, "application/octet-stream");
    }

    private async Task<IResult> InfoAsync(HttpContext context)
    {
        var begun = await BeginAsync(context).ConfigureAwait(false);
        if (begun.Refusal is not null)
        {
            return begun.Refusal;
        }

        var info = _database.GetInfo(begun.Owner, begun.Path);
        // Has the same shape as the answer to an upload. The path is the normalized one, so a
        // request for "./a" is answered with "a".
        return info is null
            ? NoSuchFile(begun.Path)
            : Results.Json(new CloudFileInfo(begun.Path, info.Value.Timestamp, info.Value.Size));
    }

    private async Task<IResult> DeleteAsync(HttpContext context)
    {
        var begun = await BeginAsync(context).ConfigureAwait(false);
        if (begun.Refusal is not null)
        {
            return begun.Refusal;
        }

        return await _database.DeleteFileAsync(begun.Owner, begun.Path, context.RequestAborted).ConfigureAwait(false) ? Results.NoContent() : NoSuchFile(begun.Path);
    }

    private async Task<IResult> CreateAccountAsync(HttpContext context)
    {
        // The key comes before the settings, so a caller without it does not learn how this server
        // creates accounts.
        if (!HasApiKey(context.Request))
        {
            return BadApiKey();
        }

        // Either of two settings can forbid this, and the text tells which:
        // AdministratorCreatesAccounts wins over AllowRegistration.
        if (!_options.CreatesOnRequest)
        {
            return Fail(StatusCodes.Status403Forbidden, CloudErrorCodes.NotAllowed, _options.AdministratorCreatesAccounts
                ? "This server creates accounts only by its administrator's add-user command."
                : "This server does not create accounts on request.");
        }

        if (context.Request.Headers.Authorization.Count == 0)
        {
            return Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest,
                "Give the new account's user name and password in a Basic Authorization header.");
        }

        if (!CloudCredentials.TryParseBasic(context.Request.Headers.Authorization, out var user, out var password, out var why))
        {
            return Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, why);
        }

        // A null id means the name is already in use and becomes 409. Success creates no session:
        // the client still has to log in or send its password with each request.
        var id = await _logins.CreateAsync(user, password, ClientAddress(context), context.RequestAborted).ConfigureAwait(false);
        return id is null
            ? Fail(StatusCodes.Status409Conflict, CloudErrorCodes.UserExists, $"The user name '{user}' is taken.")
            : Results.StatusCode(StatusCodes.Status201Created);
    }

    private async Task<IResult> LogInAsync(HttpContext context)
    {
        if (!HasApiKey(context.Request))
        {
            return BadApiKey();
        }

        var authorization = context.Request.Headers.Authorization;
        if (authorization.Count == 0)
        {
            return Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, "Log in with the user name and password in a Basic Authorization header.");
        }

        if (!CloudCredentials.TryParseBasic(authorization, out var user, out var password, out var why))
        {
            return Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, why);
        }

        // With CreatesOnFirstLogin an unknown name may become a new account here, so a successful
        // login does not imply that the user existed before.
        var login = await _logins.CheckAsync(user, password, ClientAddress(context), _options.CreatesOnFirstLogin, context.RequestAborted).ConfigureAwait(false);
        if (!login.Succeeded)
        {
            return LoginRefused(context, login);
        }

        // The client gets the token and the database only its hash. Later requests are matched by
        // hashing the token they bring, so a lost token cannot be read back from the database.
        var (token, hash) = CloudCredentials.NewToken();
        // The long factor matters: the longest session allowed, 525,600 minutes, is 31,536,000,000
        // ms and would overflow an int. The default of 60 minutes gives 3,600,000 ms, which the
        // client is told as 3,600 seconds.
        var lifetimeMs = _options.SessionMinutes * 60_000L;
        // Read once, so the expiry and the current time given to the database belong to the same
        // instant.
        var now = Now;
        _database.CreateSession(hash, login.UserId, now + lifetimeMs, now);
        // The answer contains the session's token, which must not stay in a cache.
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new CloudSession(token, lifetimeMs / 1000));
    }

    private IResult LogOut(HttpContext context)
    {
        if (!HasApiKey(context.Request))
        {
            return BadApiKey();
        }

        // A missing header and a repeated one both give null and are refused alike.
        var value = SingleValue(context.Request.Headers.Authorization);
        if (value is null || !CloudCredentials.IsBearer(value))
        {
            return Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, "Log out with the session's token in a Bearer Authorization header.");
        }

        var token = CloudCredentials.ParseBearer(value, out var why);
        if (token is null)
        {
            return Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, why);
        }

        // answered the same whether the session was still there or not
        _database.EndSession(CloudCredentials.HashOf(token));
        return Results.NoContent();
    }

    // the common start of every file request: key, then path, then owner (the costly check last)
    private async Task<Begun> BeginAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HasApiKey(request))
        {
            return Begun.Refused(BadApiKey());
        }

        var raw = request.Query[CloudProtocol.PathParameter];
        // None and several are both refused; picking one of several would be a guess at which file
        // is meant.
        if (raw.Count != 1)
        {
            return Begun.Refused(Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadPath, $"Name the file in exactly one '{CloudProtocol.PathParameter}' query parameter."));
        }

        // From here on only the normalized path is used, so "a//b" and "a/b" reach the same stored
        // file.
        var path = CloudPath.Normalize(raw[0], _options.MaxPathLength, out var pathError);
        if (path is null)
        {
            return Begun.Refused(Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadPath, pathError));
        }

        var (owner, refusal) = await ResolveOwnerAsync(context).ConfigureAwait(false);
        return refusal is null ? new Begun(owner, path, null) : Begun.Refused(refusal);
    }

    /// <summary>
    /// No Authorization header leads to ResolveUnnamed, a Bearer token to a session lookup,
    /// anything else to a password check. Credentials that fail are refused and never fall back to
    /// the space for requests without a user, where the files would land under another owner. The
    /// owner means nothing when there is a refusal.
    /// </summary>
    private async Task<(long Owner, IResult? Refusal)> ResolveOwnerAsync(HttpContext context)
    {
        var authorization = context.Request.Headers.Authorization;
        if (authorization.Count == 0)
        {
            return ResolveUnnamed(context.Request);
        }

        // Several header values give null, which skips the Bearer branch and leaves them to the
        // Basic parser.
        var value = SingleValue(authorization);
        if (value is not null && CloudCredentials.IsBearer(value))
        {
            var token = CloudCredentials.ParseBearer(value, out var why);
            if (token is null)
            {
                return (0, Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, why));
            }

            // A malformed token was answered with 400 above; one that is well formed but matches
            // no current session gets 401 with its own code, which tells the client to log in
            // again.
            var user = _database.FindSession(CloudCredentials.HashOf(token), Now);
            return user is null
                ? (0, Fail(StatusCodes.Status401Unauthorized, CloudErrorCodes.SessionEnded, "The session has ended or is unknown: log in again."))
                : (user.Value, null);
        }

        // credentials on the request itself: one password check, counted like a login
        if (!CloudCredentials.TryParseBasic(authorization, out var name, out var password, out var error))
        {
            return (0, Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, error));
        }

        var login = await _logins.CheckAsync(name, password, ClientAddress(context), _options.CreatesOnFirstLogin, context.RequestAborted).ConfigureAwait(false);
        return login.Succeeded ? (login.UserId, null) : (0, LoginRefused(context, login));
    }

    /// <summary>
    /// Finds the space for a request without a user. The shared space has one fixed owner and
    /// ignores the installation header; otherwise the installation's key decides.
    /// </summary>
    private (long Owner, IResult? Refusal) ResolveUnnamed(HttpRequest request)
    {
        if (!_options.AllowAnonymous)
        {
            return (0, Fail(StatusCodes.Status403Forbidden, CloudErrorCodes.NotAllowed, "This server serves no requests without a user: give a user name and password."));
        }

        if (_options.SyncSpace == CloudSyncSpace.Shared)
        {
            return (CloudDatabase.SharedOwner, null);
        }

        var key = SingleValue(request.Headers[CloudProtocol.InstallationHeader]);
        if (key is null)
        {
            return (0, Fail(StatusCodes.Status403Forbidden, CloudErrorCodes.NotAllowed,
                $"This server keeps each installation's files apart: a request without a user needs the installation's key in the {CloudProtocol.InstallationHeader} header."));
        }

        // The key's form is checked before it is hashed, and the database sees only the hash. A
        // missing key is 403, a malformed one 400.
        var problem = CloudCredentials.CheckInstallationKey(key);
        return problem is null
            ? (_database.InstallationOwner(CloudCredentials.HashOf(key)), null)
            : (0, Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, problem));
    }

    /// <summary>
    /// Gives the address that login attempts are counted under. In a list such as "a, b" the last
    /// entry is taken, because a proxy appends the address it saw while earlier entries may come
    /// from the client itself. A missing header or an entry that is no IP address falls back to the
    /// connection's address.
    /// </summary>
    private string ClientAddress(HttpContext context)
    {
        if (_options.ClientAddressHeader.Length > 0)
        {
            var forwarded = context.Request.Headers[_options.ClientAddressHeader].ToString();
            var last = forwarded.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (last is not null && IPAddress.TryParse(last, out var named))
            {
                return Canonical(named);
            }
        }

        return context.Connection.RemoteIpAddress is { } remote ? Canonical(remote) : "unknown";

        // An IPv4 client can show up as an IPv6-mapped address on a dual-stack socket. Unmapping
        // gives it one spelling, so its failures are counted together.
        static string Canonical(IPAddress address) => (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }

    private bool HasApiKey(HttpRequest request) => _apiKey.Matches(SingleValue(request.Headers[CloudProtocol.ApiKeyHeader]));

    /// <summary>
    /// Accepts digits with an optional sign and nothing else: "-5" passes, while "1.5", " 5" and a
    /// number beyond the range of a long fail.
    /// </summary>
    private static bool TryReadTimestamp(HttpRequest request, out long timestamp)
    {
        timestamp = 0;
        var value = SingleValue(request.Headers[CloudProtocol.TimestampHeader]);
        return value is not null && long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out timestamp);
    }

    /// <summary>
    /// Returns either the data or a refusal. An empty body gives an empty array, not null, so it
    /// counts as a file of zero bytes.
    /// </summary>
    private async Task<(byte[]? Data, IResult? Refusal)> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        var limit = _options.MaxFileBytes;
        if (request.ContentLength is { } declared)
        {
            // Tested before the file limit, so a body over both limits is reported as too large a
            // request.
            if (declared > _options.MaxRequestBytes)
            {
                return (null, RequestTooLarge());
            }

            if (declared > limit)
            {
                return (null, FileTooLarge());
            }
        }

        try
        {
            // The declared length saves regrowing the buffer; without one it starts at 0. The cast
            // cannot overflow under validated options, which keep the limit at or below
            // Array.MaxLength.
            using var buffer = new MemoryStream((int)Math.Min(request.ContentLength ?? 0, limit));
            var chunk = new byte[64 * 1024];
            while (true)
            {
                var read = await request.Body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                // a body without Content-Length is only counted as it arrives
                if (buffer.Length + read > limit)
                {
                    return (null, FileTooLarge());
                }

                buffer.Write(chunk, 0, read);
            }

            return (buffer.ToArray(), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The web server applies its own body limit while the stream is read and throws.
            // Without this catch, Guard would report the client's oversized request as a server
            // failure with 500.
            return (null, RequestTooLarge());
        }
    }

    private async Task<IResult> Guard(HttpContext context, Func<HttpContext, Task<IResult>> handler)
    {
        try
        {
            return await handler(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client is gone, so there is nobody to answer and nothing worth logging. A
            // cancellation from another cause fails the filter and is treated as an error below.
            return Results.Empty;
        }
        catch (Exception e)
        {
            // the text a client gets stays generic; the details go to the server's own log
            _logger.LogError(e, "Cloud request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            return Fail(StatusCodes.Status500InternalServerError, CloudErrorCodes.ServerError, "The cloud server failed; its log has the details.");
        }
    }

    /// <summary>
    /// Null stands for none as well as for several; a caller that must tell them apart looks at
    /// Count first, as ResolveOwnerAsync does.
    /// </summary>
    private static string? SingleValue(StringValues values)
    {
        return values.Count == 1 ? values[0] : null;
    }

    private static IResult LoginRefused(HttpContext context, LoginResult login)
    {
        if (!login.IsLimited)
        {
            return Fail(StatusCodes.Status401Unauthorized, CloudErrorCodes.BadCredentials, BadCredentialsText);
        }

        // Set before the result is executed, while headers can still be added. The same number of
        // seconds appears in the text.
        context.Response.Headers.RetryAfter = login.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return Fail(StatusCodes.Status429TooManyRequests, CloudErrorCodes.TooManyRequests,
            $"Too many failed logins for this user name or from this address; try again in {login.RetryAfterSeconds} s.");
    }

    private IResult QuotaFull(Usage usage, long size)
    {
        // A quota of 0 means no limit, so only the usage is shown: "12 files" rather than "12 of
        // 1000 files". Files and bytes are both given, since either may be what stopped the
        // upload.
        var files = _options.QuotaFiles == 0 ? $"{usage.Files} files" : $"{usage.Files} of {_options.QuotaFiles} files";
        var bytes = _options.QuotaBytes == 0 ? $"{usage.Bytes} bytes" : $"{usage.Bytes} of {_options.QuotaBytes} bytes";
        return Fail(StatusCodes.Status507InsufficientStorage, CloudErrorCodes.QuotaFull,
            $"The quota is full: {files} and {bytes} are in use, and this file of {size} bytes does not fit. Delete files to make room.");
    }

    private IResult FileTooLarge()
    {
        return Fail(StatusCodes.Status413PayloadTooLarge, CloudErrorCodes.TooLarge, $"The file is over the server's limit of {_options.MaxFileBytes} bytes.");
    }

    private IResult RequestTooLarge()
    {
        return Fail(StatusCodes.Status413PayloadTooLarge, CloudErrorCodes.TooLarge, $"The request is over the server's limit of {_options.MaxRequestBytes} bytes.");
    }

    private static IResult BadApiKey()
    {
        return Fail(StatusCodes.Status401Unauthorized, CloudErrorCodes.BadApiKey, $"Missing or wrong API key in the {CloudProtocol.ApiKeyHeader} header.");
    }

    private static IResult NoSuchFile(string path)
    {
        return Fail(StatusCodes.Status404NotFound, CloudErrorCodes.NoSuchFile, $"No such file: {path}");
    }

    /// <summary>
    /// Gives every refusal the same JSON body. The code separates answers that share a status: 401
    /// can mean a bad API key, bad credentials or an ended session.
    /// </summary>
    private static IResult Fail(int status, int code, string text)
    {
        return Results.Json(new CloudError(code, text), statusCode: status);
    }

    /// <summary>The owner and path a file request works on, or the answer that refuses it.</summary>
    private readonly record struct Begun(long Owner, string Path, IResult? Refusal)
    {
        /// <summary>
        /// The owner 0 and the empty path carry no meaning, so callers must test Refusal before
        /// using either.
        /// </summary>
        public static Begun Refused(IResult refusal) => new(0, "", refusal);
    }
}
