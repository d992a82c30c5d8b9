using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Openfield.Kest.Cloud;

/// <summary>
/// A thin client of the cloud store's HTTP protocol (<see cref="CloudProtocol"/>). Each call is one
/// request, after a login when the user has no session yet. A <c>user</c> that is null or empty means
/// the space of requests without a user (the installation's, see <see cref="ForInstallation"/>), and
/// the password is then not sent. Named users log in once: the session token is kept in the
/// <see cref="CloudSessionCache"/> the client was given, never in the client, and when the server ends
/// a session the client logs in again by itself. Safe to use from several threads at once.
/// </summary>
public sealed class CloudWireClient : IDisposable
{
    private const string OctetStream = "application/octet-stream";

    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly Uri _root;
    private readonly string _store;
    private readonly string _apiKey;
    private readonly CloudSessionCache _sessions;

    /// <summary>A client with its own <see cref="HttpClient"/> (30 s time-out), released by <see cref="Dispose"/>, and a session cache of its own.</summary>
    /// <param name="serverAddress">The server's root, for example http://127.0.0.1:5080/; routes are appended to it.</param>
    /// <param name="apiKey">The server's API key, sent in a header on every request.</param>
    public CloudWireClient(Uri serverAddress, string apiKey)
        : this(new HttpClient { Timeout = TimeSpan.FromSeconds(30) }, serverAddress, apiKey, new CloudSessionCache(), null, ownsHttp: true)
    {
    }

    /// <summary>A client over a caller-owned <see cref="HttpClient"/>, which <see cref="Dispose"/> leaves open, with a session cache of its own.</summary>
    public CloudWireClient(HttpClient http, Uri serverAddress, string apiKey)
        : this(http, serverAddress, apiKey, new CloudSessionCache(), null, ownsHttp: false)
    {
    }

    /// <summary>A client over a caller-owned <see cref="HttpClient"/> that keeps its sessions in <paramref name="sessions"/>, shared with other clients.</summary>
    public CloudWireClient(HttpClient http, Uri serverAddress, string apiKey, CloudSessionCache sessions)
        : this(http, serverAddress, apiKey, sessions, null, ownsHttp: false)
    {
    }

    private CloudWireClient(HttpClient http, Uri serverAddress, string apiKey, CloudSessionCache sessions, string? installationKey, bool ownsHttp)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(serverAddress);
        ArgumentNullException.ThrowIfNull(apiKey);
        ArgumentNullException.ThrowIfNull(sessions);
        if (!serverAddress.IsAbsoluteUri || (serverAddress.Scheme != Uri.UriSchemeHttp && serverAddress.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"serverAddress must be an absolute http or https address, not '{serverAddress}'.", nameof(serverAddress));
        }

        _http = http;
        _ownsHttp = ownsHttp;
        _apiKey = apiKey;
        _sessions = sessions;
        InstallationKey = installationKey;
        // without the trailing slash the last segment would be replaced instead of extended
        var text = serverAddress.GetLeftPart(UriPartial.Path);
        _root = new Uri(text.EndsWith('/') ? text : text + "/");
        _store = _root.ToString();
    }

    /// <summary>The key sent with requests that name no user; null sends none.</summary>
    public string? InstallationKey { get; }

    /// <summary>
    /// A client like this one (same connection pool and sessions, which this one keeps owning) whose
    /// requests without a user go to the space of the installation with <paramref name="installationKey"/>.
    /// </summary>
    public CloudWireClient ForInstallation(string installationKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(installationKey);
        return new CloudWireClient(_http, _root, _apiKey, _sessions, installationKey, ownsHttp: false);
    }

    /// <summary>Stores <paramref name="data"/> as the file at <paramref name="path"/> with the given time stamp, replacing any copy.</summary>
    public async Task<CloudFileResult> UploadAsync(string path, ReadOnlyMemory<byte> data, long timestamp, string? user, string? password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        var result = await SendAsync(HttpMethod.Put, CloudProtocol.FileRoute, path, user, password, request =>
        {
            var content = new ReadOnlyMemoryContent(data);
            content.Headers.ContentType = new MediaTypeHeaderValue(OctetStream);
            request.Content = content;
            request.Headers.Add(CloudProtocol.TimestampHeader, timestamp.ToString(CultureInfo.InvariantCulture));
            // lets the server refuse a bad key, password or size before the bytes are sent
            request.Headers.ExpectContinue = true;
        }, ReadFileInfoAsync, cancellationToken).ConfigureAwait(false);
        return result;
    }

    /// <summary>The file's bytes and time stamp; <see cref="CloudErrorCodes.NoSuchFile"/> when the server has none.</summary>
    public Task<CloudFileResult> DownloadAsync(string path, string? user, string? password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        return SendAsync(HttpMethod.Get, CloudProtocol.FileRoute, path, user, password, null, ReadDownloadAsync, cancellationToken);
    }

    /// <summary>The file's time stamp and size without its bytes; <see cref="CloudErrorCodes.NoSuchFile"/> when the server has none.</summary>
    public Task<CloudFileResult> GetTimestampAsync(string path, string? user, string? password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        return SendAsync(HttpMethod.Get, CloudProtocol.FileInfoRoute, path, user, password, null, ReadFileInfoAsync, cancellationToken);
    }

    /// <summary>Removes the file; <see cref="CloudErrorCodes.NoSuchFile"/> when the server has none.</summary>
    public async Task<CloudResult> DeleteAsync(string path, string? user, string? password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        return await SendAsync(HttpMethod.Delete, CloudProtocol.FileRoute, path, user, password, null, ReadNothingAsync, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Creates an account; <see cref="CloudErrorCodes.UserExists"/> when the name is taken.</summary>
    public async Task<CloudResult> CreateAccountAsync(string user, string password, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(user);
        ArgumentNullException.ThrowIfNull(password);
        if (user.Contains(':', StringComparison.Ordinal))
        {
            return new CloudFileResult(CloudErrorCodes.BadRequest, "A user name cannot contain ':'.", 0);
        }

        return await ExchangeAsync(HttpMethod.Post, CloudProtocol.AccountRoute, null, request =>
        {
            request.Headers.Authorization = BasicHeader(user, password);
        }, ReadNothingAsync, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Ends the user's session at the server and forgets it; nothing happens when there is none.</summary>
    public async Task<CloudResult> LogOutAsync(string user, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(user);
        var token = _sessions.TokenOf(_store, user);
        if (token is null)
        {
            return new CloudFileResult(CloudErrorCodes.None, "", 0);
        }

        _sessions.Forget(_store, user, token);
        return await ExchangeAsync(HttpMethod.Delete, CloudProtocol.SessionRoute, null, request =>
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }, ReadNothingAsync, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Releases the <see cref="HttpClient"/> if this client created it.</summary>
    public void Dispose()
    {
        if (_ownsHttp)
        {
            _http.Dispose();
        }
    }

    private async Task<CloudFileResult> SendAsync(
        HttpMethod method,
        string route,
        string? path,
        string? user,
        string? password,
        Action<HttpRequestMessage>? prepare,
        Func<HttpResponseMessage, CancellationToken, Task<CloudFileResult>> readSuccess,
        CancellationToken cancellationToken)
    {
        // escaping would turn a lone surrogate into U+FFFD and so quietly name another file
        if (path is not null && !IsWellFormed(path))
        {
            return new CloudFileResult(CloudErrorCodes.BadPath, "The path has a broken character (a lone surrogate).", 0);
        }

        if (string.IsNullOrEmpty(user))
        {
            return await ExchangeAsync(method, route, path, request =>
            {
                if (InstallationKey is not null)
                {
                    request.Headers.Add(CloudProtocol.InstallationHeader, InstallationKey);
                }

                prepare?.Invoke(request);
            }, readSuccess, cancellationToken).ConfigureAwait(false);
        }

        if (user.Contains(':', StringComparison.Ordinal))
        {
            return new CloudFileResult(CloudErrorCodes.BadRequest, "A user name cannot contain ':'.", 0);
        }

        password ??= "";
        var grant = await _sessions.GetAsync(_store, user, password, () => LogInAsync(user, password), cancellationToken).ConfigureAwait(false);
        if (grant.Token is null)
        {
            return grant.Refusal!;
        }

        var result = await WithTokenAsync(grant.Token).ConfigureAwait(false);
        if (result.ErrorCode != CloudErrorCodes.SessionEnded)
        {
            return result;
        }

        // ended by its time, a logout or the server: one new login, then the request once more
        _sessions.Forget(_store, user, grant.Token);
        var renewed = await _sessions.GetAsync(_store, user, password, () => LogInAsync(user, password), cancellationToken).ConfigureAwait(false);
        if (renewed.Token is null)
        {
            var refusal = renewed.Refusal!;
            return refusal.ErrorCode == CloudErrorCodes.BadCredentials
                ? new CloudFileResult(CloudErrorCodes.LoginAgainFailed,
                    $"The session of '{user}' ended and logging in again was refused: {refusal.ErrorText} The account may have been removed or its password changed.",
                    refusal.StatusCode)
                : refusal;
        }

        return await WithTokenAsync(renewed.Token).ConfigureAwait(false);

        Task<CloudFileResult> WithTokenAsync(string token) => ExchangeAsync(method, route, path, request =>
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            prepare?.Invoke(request);
        }, readSuccess, cancellationToken);
    }

    // the shared login runs to its end even when the caller that started it gives up
    private async Task<CloudSessionCache.SessionGrant> LogInAsync(string user, string password)
    {
        var result = await ExchangeAsync(HttpMethod.Post, CloudProtocol.SessionRoute, null, request =>
        {
            request.Headers.Authorization = BasicHeader(user, password);
        }, ReadSessionAsync, CancellationToken.None).ConfigureAwait(false);
        return result.Succeeded
            ? CloudSessionCache.SessionGrant.Granted(result.Session!.Token, result.Session.ExpiresIn)
            : CloudSessionCache.SessionGrant.Refused(result);
    }

    private static AuthenticationHeaderValue BasicHeader(string user, string password)
    {
        var pair = Encoding.UTF8.GetBytes($"{user}:{password}");
        return new AuthenticationHeaderValue("Basic", Convert.ToBase64String(pair));
    }

    private async Task<CloudFileResult> ExchangeAsync(
        HttpMethod method,
        string route,
        string? path,
        Action<HttpRequestMessage> prepare,
        Func<HttpResponseMessage, CancellationToken, Task<CloudFileResult>> readSuccess,
        CancellationToken cancellationToken)
    {
        var address = path is null
            ? new Uri(_root, route)
            : new Uri(_root, $"{route}?{CloudProtocol.PathParameter}={Uri.EscapeDataString(path)}");

        using var request = new HttpRequestMessage(method, address);
        request.Headers.Add(CloudProtocol.ApiKeyHeader, _apiKey);
        prepare(request);

        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return await readSuccess(response, cancellationToken).ConfigureAwait(false);
            }

            return await ReadErrorAsync(response, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return new CloudFileResult(CloudErrorCodes.NetworkError, $"No answer from {_root} within {_http.Timeout.TotalSeconds:0.#} s.", 0);
        }
        catch (HttpRequestException e)
        {
            return new CloudFileResult(CloudErrorCodes.NetworkError, $"Cannot reach {_root}: {e.Message}", (int?)e.StatusCode ?? 0);
        }
        catch (IOException e)
        {
            return new CloudFileResult(CloudErrorCodes.NetworkError, $"The connection to {_root} broke: {e.Message}", 0);
        }
    }

    private static async Task<CloudFileResult> ReadSessionAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var status = (int)response.StatusCode;
        try
        {
            var session = await response.Content.ReadFromJsonAsync<CloudSession>(cancellationToken).ConfigureAwait(false);
            if (session is null || string.IsNullOrEmpty(session.Token) || session.ExpiresIn <= 0)
            {
                return BadResponse(status, "the login answer has no session token");
            }

            return new CloudFileResult(status, session);
        }
        catch (JsonException e)
        {
            return BadResponse(status, e.Message);
        }
        catch (NotSupportedException e)
        {
            return BadResponse(status, e.Message);
        }
    }

    private static async Task<CloudFileResult> ReadFileInfoAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var status = (int)response.StatusCode;
        try
        {
            var info = await response.Content.ReadFromJsonAsync<CloudFileInfo>(cancellationToken).ConfigureAwait(false);
            if (info is null)
            {
                return BadResponse(status, "the answer has no file description");
            }

            return new CloudFileResult(status, info.Timestamp, info.Size, []);
        }
        catch (JsonException e)
        {
            return BadResponse(status, e.Message);
        }
        catch (NotSupportedException e)
        {
            return BadResponse(status, e.Message);
        }
    }

    private static async Task<CloudFileResult> ReadDownloadAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var status = (int)response.StatusCode;
        if (!response.Headers.TryGetValues(CloudProtocol.TimestampHeader, out var values)
            || values.Count() != 1
            || !long.TryParse(values.First(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var timestamp))
        {
            return BadResponse(status, $"the answer has no valid {CloudProtocol.TimestampHeader} header");
        }

        var data = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        return new CloudFileResult(status, timestamp, data.LongLength, data);
    }

    private static Task<CloudFileResult> ReadNothingAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        return Task.FromResult(new CloudFileResult(CloudErrorCodes.None, "", (int)response.StatusCode));
    }

    private static async Task<CloudFileResult> ReadErrorAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var status = (int)response.StatusCode;
        CloudError? error = null;
        try
        {
            if (response.Content.Headers.ContentType?.MediaType == "application/json")
            {
                error = await response.Content.ReadFromJsonAsync<CloudError>(cancellationToken).ConfigureAwait(false);
            }
        }
        catch (JsonException)
        {
            error = null;
        }

        if (error is { Code: > CloudErrorCodes.None, Error: not null })
        {
            return new CloudFileResult(error.Code, error.Error, status);
        }

        // Kestrel refuses an oversized body itself, without our error body
        if (response.StatusCode == HttpStatusCode.RequestEntityTooLarge)
        {
            return new CloudFileResult(CloudErrorCodes.TooLarge, "The request is over the server's size limit.", status);
        }

        // a bare 404 is a wrong address, not a missing file: never report it as NoSuchFile
        return BadResponse(status, $"HTTP {status} {response.ReasonPhrase} without a cloud store error; is the address right?");
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static CloudFileResult BadResponse(int status, string why)
    {
        return new CloudFileResult(CloudErrorCodes.BadResponse, $"The server's answer does not follow the cloud protocol: {why}", status);
    }
}
