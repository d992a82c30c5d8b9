/*
 * Checks how CloudWireClient turns an HTTP exchange into a CloudResult, above all when the answer
 * is not one the protocol defines. Some tests talk to a real server started by TestServer; others
 * give the client an HttpClient over a handler that answers in memory, so the test picks status,
 * headers and body. CannedHandler plays back one fixed answer, while StoreHandler mimics a login
 * followed by downloads and keeps the requests for inspection. The tests share no state: each
 * builds its own server, listener or handler.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>How the wire client reports answers that are not the cloud store's.</summary>
public sealed class ClientTests
{
    [Fact]
    public async Task A_wrong_address_on_a_live_server_is_not_a_missing_file()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        await server.Client().UploadAsync("a.kest", Bytes.Of(1), 1, null, null);
        // The extra path segments make the routes miss, so the 404 comes from a running server
        // that does hold a.kest.
        using var client = new CloudWireClient(new Uri(server.Address, "not/the/root/"), TestServer.ApiKey);

        var results = new CloudResult[]
        {
            await client.DownloadAsync("a.kest", null, null),
            await client.GetTimestampAsync("a.kest", null, null),
            await client.DeleteAsync("a.kest", null, null),
        };

        // A bare 404 must not read as NoSuchFile, or a caller with a mistyped address would take
        // its save for deleted.
        Assert.All(results, result => Assert.Equal((CloudErrorCodes.BadResponse, 404), (result.ErrorCode, result.StatusCode)));
        // Reading through the right address proves that the upload had worked and that the
        // misdirected delete did not touch the file.
        Assert.True((await server.Client().DownloadAsync("a.kest", null, null)).Succeeded);
    }

    [Fact]
    public async Task An_address_without_a_trailing_slash_works()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        using var owner = new CloudWireClient(new Uri(server.Address.ToString().TrimEnd('/')), TestServer.ApiKey);
        var withoutSlash = owner.ForInstallation(TestServer.InstallationKey);

        Assert.True((await withoutSlash.UploadAsync("a.kest", Bytes.Of(1), 1, null, null)).Succeeded);
        Assert.Equal(Bytes.Of(1), (await withoutSlash.DownloadAsync("a.kest", null, null)).Data);
    }

    [Fact]
    public async Task No_server_is_a_network_error()
    {
        // Port 0 makes the system pick a free port. Once the listener stops nobody answers there,
        // so the connect fails unless another process grabs the port in between.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Read this before Stop: a stopped listener reports the requested port 0 again.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = new CloudWireClient(new Uri($"http://127.0.0.1:{port}/"), TestServer.ApiKey);

        var result = await client.DownloadAsync("a.kest", null, null);

        // Status 0 means that no HTTP answer arrived at all.
        Assert.Equal((CloudErrorCodes.NetworkError, 0), (result.ErrorCode, result.StatusCode));
        Assert.NotEmpty(result.ErrorText);
    }

    [Fact]
    public async Task A_cancelled_call_throws_instead_of_reporting()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        using var cancelled = new CancellationTokenSource();
        // Cancelling before the call leaves no race between the token and a quick answer.
        await cancelled.CancelAsync();

        // HttpClient usually throws the derived TaskCanceledException, which ThrowsAnyAsync
        // accepts and ThrowsAsync would not.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => server.Client().DownloadAsync("a.kest", null, null, cancelled.Token));
    }

    /// <summary>
    /// The rows cover a wrong content type, an unreadable time stamp, broken JSON, JSON null that
    /// yields no object, error JSON without a code, a plain text error, and a 401 whose body
    /// carries code 0 and must still not count as success.
    /// </summary>
    [Theory]
    [InlineData("GET", HttpStatusCode.OK, "text/html", "<html>hello</html>", null)]
    [InlineData("GET", HttpStatusCode.OK, "application/octet-stream", "bytes", "yesterday")]
    [InlineData("PUT", HttpStatusCode.OK, "application/json", "{ not json", null)]
    [InlineData("PUT", HttpStatusCode.OK, "application/json", "null", null)]
    [InlineData("GET", HttpStatusCode.NotFound, "application/json", "{\"detail\":\"x\"}", null)]
    [InlineData("GET", HttpStatusCode.InternalServerError, "text/plain", "oops", null)]
    [InlineData("GET", HttpStatusCode.Unauthorized, "application/json", "{\"code\":0,\"error\":\"fine\"}", null)]
    public async Task Answers_outside_the_protocol_are_bad_responses(string method, HttpStatusCode status, string type, string body, string? timestamp)
    {
        using var http = new HttpClient(new CannedHandler(status, type, body, timestamp));
        using var client = new CloudWireClient(http, new Uri("http://127.0.0.1:9/"), "key");

        CloudResult result = method == "PUT"
            ? await client.UploadAsync("a.kest", Bytes.Of(1), 1, null, null)
            : await client.DownloadAsync("a.kest", null, null);

        Assert.Equal(CloudErrorCodes.BadResponse, result.ErrorCode);
        // The HTTP status survives next to the general error code, so a caller can still tell a
        // strange 200 from a 500.
        Assert.Equal((int)status, result.StatusCode);
        Assert.False(result.Succeeded);
    }

    [Fact]
    public async Task The_client_logs_in_once_with_Basic_then_sends_the_token_key_and_escaped_path_as_agreed()
    {
        var handler = new StoreHandler();
        using var http = new HttpClient(handler);
        // Plain relative resolution against an address ending in /root would drop that last
        // segment; the paths expected below require it to stay.
        using var client = new CloudWireClient(http, new Uri("http://127.0.0.1:9/root"), "the key");

        // The slash, space and ampersand would each garble the query if sent raw. The umlaut and
        // the colon do the same job for the login header.
        var first = await client.DownloadAsync("dir/a b&c.kest", "jörg", "p:w");
        var second = await client.DownloadAsync("a.kest", "jörg", "p:w");

        Assert.True(first.Succeeded, first.ErrorText);
        Assert.True(second.Succeeded, second.ErrorText);
        Assert.Equal(12, first.Timestamp);
        // Two downloads make three requests: one login, then the same token used twice.
        Assert.Equal(["POST /root/v1/session", "GET /root/v1/file?path=dir%2Fa%20b%26c.kest", "GET /root/v1/file?path=a.kest"],
            handler.Sent.Select(r => $"{r.Method} {r.RequestUri!.PathAndQuery}"));
        Assert.All(handler.Sent, r => Assert.Equal(["the key"], r.Headers.GetValues(CloudProtocol.ApiKeyHeader)));
        var login = handler.Sent[0].Headers.Authorization!;
        Assert.Equal("Basic", login.Scheme);
        // Basic credentials split at the first colon, so "jörg:p:w" gives the user jörg and the
        // password p:w.
        Assert.Equal("jörg:p:w", Encoding.UTF8.GetString(Convert.FromBase64String(login.Parameter!)));
        Assert.All(handler.Sent.Skip(1), r => Assert.Equal(("Bearer", StoreHandler.Token), (r.Headers.Authorization!.Scheme, r.Headers.Authorization.Parameter)));
        // the token and the password travel in headers only
        Assert.All(handler.Sent, r => Assert.DoesNotContain(StoreHandler.Token, r.RequestUri!.ToString(), StringComparison.Ordinal));
        Assert.All(handler.Sent, r => Assert.False(r.Headers.Contains(CloudProtocol.InstallationHeader)));

        // Empty the list so that indexes 0 and 1 below mean the next two calls.
        handler.Sent.Clear();
        // An empty and a null user both mean anonymous: the password is dropped, and the token
        // gained above must not be sent either.
        await client.DownloadAsync("a.kest", "", "ignored");
        await client.ForInstallation("installation-key-0123").DownloadAsync("a.kest", null, "ignored");
        Assert.All(handler.Sent, r => Assert.Null(r.Headers.Authorization));
        Assert.False(handler.Sent[0].Headers.Contains(CloudProtocol.InstallationHeader));
        Assert.Equal(["installation-key-0123"], handler.Sent[1].Headers.GetValues(CloudProtocol.InstallationHeader));
    }

    /// <summary>Answers a login with a session and every other request with a small file.</summary>
    private sealed class StoreHandler : HttpMessageHandler
    {
        public const string Token = "tok-0123456789abcdefghijklmnopqrstuvwxyzABCDE";

        public List<HttpRequestMessage> Sent { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Sent.Add(request);
            // Compares only the end of the path, because the client's address puts /root in front
            // of the route.
            if (request.RequestUri!.AbsolutePath.EndsWith(CloudProtocol.SessionRoute, StringComparison.Ordinal))
            {
                // The lifetime of 3600 is far longer than the test, so expiry cannot cause a
                // second login.
                var session = $"{{\"token\":\"{Token}\",\"expiresIn\":3600}}";
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(session, Encoding.UTF8, "application/json") });
            }

            var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3]) };
            response.Headers.Add(CloudProtocol.TimestampHeader, "12");
            return Task.FromResult(response);
        }
    }

    private sealed class CannedHandler(HttpStatusCode status, string type, string body, string? timestamp) : HttpMessageHandler
    {
        public HttpRequestMessage? Last { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Last = request;
            var response = new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, type), RequestMessage = request };
            if (timestamp is not null)
            {
                // Add does not check the value of a custom header, which lets a row send
                // "yesterday".
                response.Headers.Add(CloudProtocol.TimestampHeader, timestamp);
            }

            return Task.FromResult(response);
        }
    }
}
