using System.Globalization;
using System.Text;
using Microsoft.Extensions.Primitives;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server;

/// <summary>The request handlers of the cloud store.</summary>
internal sealed class CloudEndpoints
{
    private const string BadCredentialsText = "Unknown user or wrong password.";

    private readonly CloudServerOptions _options;
    private readonly CloudDatabase _database;
    private readonly PasswordHasher _hasher;
    private readonly ApiKeyCheck _apiKey;
    private readonly ILogger _logger;

    public CloudEndpoints(CloudServerOptions options, CloudDatabase database, ILogger logger)
    {
        _options = options;
        _database = database;
        _hasher = new PasswordHasher(options.Pbkdf2Iterations);
        _apiKey = new ApiKeyCheck(options.ApiKey);
        _logger = logger;
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPut("/" + CloudProtocol.FileRoute, Handle(UploadAsync));
        routes.MapGet("/" + CloudProtocol.FileRoute, Handle(Download));
        routes.MapDelete("/" + CloudProtocol.FileRoute, Handle(Delete));
        routes.MapGet("/" + CloudProtocol.FileInfoRoute, Handle(Info));
        routes.MapPost("/" + CloudProtocol.AccountRoute, Handle(CreateAccount));
    }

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
        if (!TryBegin(context, out var owner, out var path, out var refusal))
        {
            return refusal;
        }

        if (!TryReadTimestamp(context.Request, out var timestamp))
        {
            return Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest,
                $"An upload needs the {CloudProtocol.TimestampHeader} header: UTC milliseconds since 1970, as a whole number.");
        }

        var (data, tooLarge) = await ReadBodyAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (data is null)
        {
            return tooLarge!;
        }

        _database.PutFile(owner, path, timestamp, data);
        return Results.Json(new CloudFileInfo(path, timestamp, data.LongLength));
    }

    private Task<IResult> Download(HttpContext context)
    {
        if (!TryBegin(context, out var owner, out var path, out var refusal))
        {
            return Task.FromResult(refusal);
        }

        var file = _database.GetFile(owner, path);
        if (file is null)
        {
            return Task.FromResult(NoSuchFile(path));
        }

        context.Response.Headers[CloudProtocol.TimestampHeader] = file.Value.Info.Timestamp.ToString(CultureInfo.InvariantCulture);
        context.Response.Headers.CacheControl = "no-store";
        return Task.FromResult(Results.Bytes(file.Value.Data, "application/octet-stream"));
    }

    private Task<IResult> Info(HttpContext context)
    {
        if (!TryBegin(context, out var owner, out var path, out var refusal))
        {
            return Task.FromResult(refusal);
        }

        var info = _database.GetInfo(owner, path);
        return Task.FromResult(info is null
            ? NoSuchFile(path)
            : Results.Json(new CloudFileInfo(path, info.Value.Timestamp, info.Value.Size)));
    }

    private Task<IResult> Delete(HttpContext context)
    {
        if (!TryBegin(context, out var owner, out var path, out var refusal))
        {
            return Task.FromResult(refusal);
        }

        return Task.FromResult(_database.DeleteFile(owner, path) ? Results.NoContent() : NoSuchFile(path));
    }

    private Task<IResult> CreateAccount(HttpContext context)
    {
        if (!_apiKey.Matches(SingleValue(context.Request.Headers[CloudProtocol.ApiKeyHeader])))
        {
            return Task.FromResult(BadApiKey());
        }

        if (!_options.AllowRegistration)
        {
            return Task.FromResult(Fail(StatusCodes.Status403Forbidden, CloudErrorCodes.NotAllowed, "This server does not create accounts on request."));
        }

        if (context.Request.Headers.Authorization.Count == 0)
        {
            return Task.FromResult(Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest,
                "Give the new account's user name and password in a Basic Authorization header."));
        }

        if (!TryParseBasic(context.Request.Headers.Authorization, out var user, out var password, out var why))
        {
            return Task.FromResult(Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, why));
        }

        var id = _database.TryCreateUser(user, _hasher.Hash(password));
        return Task.FromResult(id is null
            ? Fail(StatusCodes.Status409Conflict, CloudErrorCodes.UserExists, $"The user name '{user}' is taken.")
            : Results.StatusCode(StatusCodes.Status201Created));
    }

    // the common start of every file request: key, then path, then user (the costly check last)
    private bool TryBegin(HttpContext context, out long owner, out string path, out IResult refusal)
    {
        owner = 0;
        path = "";
        refusal = Results.Empty;
        var request = context.Request;
        if (!_apiKey.Matches(SingleValue(request.Headers[CloudProtocol.ApiKeyHeader])))
        {
            refusal = BadApiKey();
            return false;
        }

        var raw = request.Query[CloudProtocol.PathParameter];
        if (raw.Count != 1)
        {
            refusal = Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadPath, $"Name the file in exactly one '{CloudProtocol.PathParameter}' query parameter.");
            return false;
        }

        var normalized = CloudPath.Normalize(raw[0], _options.MaxPathLength, out var pathError);
        if (normalized is null)
        {
            refusal = Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadPath, pathError);
            return false;
        }

        path = normalized;
        var resolved = ResolveOwner(request.Headers.Authorization);
        if (resolved.Refusal is not null)
        {
            refusal = resolved.Refusal;
            return false;
        }

        owner = resolved.Owner;
        return true;
    }

    private (long Owner, IResult? Refusal) ResolveOwner(StringValues authorization)
    {
        if (authorization.Count == 0)
        {
            return _options.AllowAnonymous
                ? (CloudDatabase.AnonymousOwner, null)
                : (0, Fail(StatusCodes.Status403Forbidden, CloudErrorCodes.NotAllowed, "This server has no anonymous space: give a user name and password."));
        }

        if (!TryParseBasic(authorization, out var user, out var password, out var why))
        {
            return (0, Fail(StatusCodes.Status400BadRequest, CloudErrorCodes.BadRequest, why));
        }

        var stored = _database.FindUser(user);
        if (stored is null)
        {
            if (!_options.AutoCreateUsers)
            {
                _hasher.VerifyDecoy(password);
                return (0, BadCredentials());
            }

            var created = _database.TryCreateUser(user, _hasher.Hash(password));
            if (created is not null)
            {
                return (created.Value, null);
            }

            // another request created the account in the meantime: check against its password
            stored = _database.FindUser(user);
            if (stored is null)
            {
                throw new InvalidOperationException("An account vanished while it was being created.");
            }
        }

        if (!PasswordHasher.Verify(password, stored.Password))
        {
            return (0, BadCredentials());
        }

        if (_hasher.IsOutdated(stored.Password))
        {
            _database.ReplacePassword(stored.Id, stored.Password, _hasher.Hash(password));
        }

        return (stored.Id, null);
    }

    private static bool TryParseBasic(StringValues header, out string user, out string password, out string error)
    {
        user = "";
        password = "";
        error = "";
        const string scheme = "Basic ";
        var value = SingleValue(header);
        if (value is null || !value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            error = "The Authorization header must be one 'Basic' credential.";
            return false;
        }

        var encoded = value.AsSpan(scheme.Length).Trim();
        var bytes = new byte[(encoded.Length * 3 / 4) + 3];
        if (!Convert.TryFromBase64Chars(encoded, bytes, out var length))
        {
            error = "The Basic credential is not valid Base64.";
            return false;
        }

        string pair;
        try
        {
            pair = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            error = "The Basic credential is not valid UTF-8.";
            return false;
        }
        finally
        {
            System.Security.Cryptography.CryptographicOperations.ZeroMemory(bytes);
        }

        var colon = pair.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            error = "The Basic credential has no ':' between user name and password.";
            return false;
        }

        var name = pair[..colon];
        var nameError = CheckUserName(name);
        if (nameError is not null)
        {
            error = nameError;
            return false;
        }

        var secret = pair[(colon + 1)..];
        if (Encoding.UTF8.GetByteCount(secret) > CloudProtocol.MaxPasswordBytes)
        {
            error = $"The password is longer than {CloudProtocol.MaxPasswordBytes} bytes.";
            return false;
        }

        user = name;
        password = secret;
        return true;
    }

    private static string? CheckUserName(string name)
    {
        if (name.Length == 0 || name.Length > CloudProtocol.MaxUserNameLength)
        {
            return $"A user name has 1 to {CloudProtocol.MaxUserNameLength} characters.";
        }

        // "bob" and "bob " would be two accounts that look the same
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return "A user name cannot start or end with a space.";
        }

        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (rune == Rune.ReplacementChar
                || category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return "A user name cannot contain control, format or broken characters.";
            }
        }

        return null;
    }

    private static bool TryReadTimestamp(HttpRequest request, out long timestamp)
    {
        timestamp = 0;
        var value = SingleValue(request.Headers[CloudProtocol.TimestampHeader]);
        return value is not null && long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out timestamp);
    }

    private async Task<(byte[]? Data, IResult? Refusal)> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        var limit = _options.MaxFileBytes;
        if (request.ContentLength is { } declared)
        {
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
            return Results.Empty;
        }
        catch (Exception e)
        {
            // the text a client gets stays generic; the details go to the server's own log
            _logger.LogError(e, "Cloud request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            return Fail(StatusCodes.Status500InternalServerError, CloudErrorCodes.ServerError, "The cloud server failed; its log has the details.");
        }
    }

    private static string? SingleValue(StringValues values)
    {
        return values.Count == 1 ? values[0] : null;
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

    private static IResult BadCredentials()
    {
        return Fail(StatusCodes.Status401Unauthorized, CloudErrorCodes.BadCredentials, BadCredentialsText);
    }

    private static IResult NoSuchFile(string path)
    {
        return Fail(StatusCodes.Status404NotFound, CloudErrorCodes.NoSuchFile, $"No such file: {path}");
    }

    private static IResult Fail(int status, int code, string text)
    {
        return Results.Json(new CloudError(code, text), statusCode: status);
    }
}
