using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>Raw requests, for what the wire client would never send.</summary>
internal static class Wire
{
    /// <summary>The header test servers take the client's address from (<see cref="CloudServerOptions.ClientAddressHeader"/>).</summary>
    public const string ClientHeader = "X-Test-Client";

    public static async Task<(int Status, CloudError? Error)> SendAsync(HttpClient http, HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        CloudError? error = null;
        if (!response.IsSuccessStatusCode && response.Content.Headers.ContentType?.MediaType == "application/json")
        {
            error = await response.Content.ReadFromJsonAsync<CloudError>();
        }

        return ((int)response.StatusCode, error);
    }

    /// <summary>Sends the request and reads the whole answer: status, error, body text, Retry-After and, for a login, the token.</summary>
    public static async Task<Answer> ExchangeAsync(HttpClient http, HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        var json = response.Content.Headers.ContentType?.MediaType == "application/json";
        var error = !response.IsSuccessStatusCode && json ? JsonSerializer.Deserialize<CloudError>(body) : null;
        var session = response.IsSuccessStatusCode && json ? JsonSerializer.Deserialize<CloudSession>(body) : null;
        var retryAfter = response.Headers.RetryAfter?.Delta is { } delta ? (long)delta.TotalSeconds : (long?)null;
        return new Answer((int)response.StatusCode, error, body, retryAfter, session?.Token);
    }

    /// <summary>A login, from the client address <paramref name="from"/> when the server takes it from <see cref="ClientHeader"/>.</summary>
    public static async Task<Answer> LogInAsync(TestServer server, string user, string password, string? from = null)
    {
        using var request = server.Request(HttpMethod.Post, CloudProtocol.SessionRoute, installation: null);
        request.Headers.Authorization = Basic(user, password);
        if (from is not null)
        {
            request.Headers.Add(ClientHeader, from);
        }

        return await ExchangeAsync(server.Http, request);
    }

    /// <summary>A file request with a session token.</summary>
    public static async Task<Answer> WithTokenAsync(TestServer server, HttpMethod method, string path, string token)
    {
        using var request = server.Request(method, $"{CloudProtocol.FileRoute}?path={Uri.EscapeDataString(path)}", installation: null);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await ExchangeAsync(server.Http, request);
    }

    public static AuthenticationHeaderValue Basic(string user, string password) =>
        new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"{user}:{password}")));

    /// <summary>One answer, read whole.</summary>
    public sealed record Answer(int Status, CloudError? Error, string Body, long? RetryAfter, string? Token)
    {
        public int Code => Error?.Code ?? CloudErrorCodes.None;
    }
}
