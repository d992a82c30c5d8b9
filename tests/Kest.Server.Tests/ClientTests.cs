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
        await using var server = await TestServer.StartAsync();
        await server.Client().UploadAsync("a.kest", Bytes.Of(1), 1, null, null);
        using var client = new CloudWireClient(new Uri(server.Address, "not/the/root/"), TestServer.ApiKey);

        var results = new CloudResult[]
        {
            await client.DownloadAsync("a.kest", null, null),
            await client.GetTimestampAsync("a.kest", null, null),
            await client.DeleteAsync("a.kest", null, null),
        };

        Assert.All(results, result => Assert.Equal((CloudErrorCodes.BadResponse, 404), (result.ErrorCode, result.StatusCode)));
        Assert.True((await server.Client().DownloadAsync("a.kest", null, null)).Succeeded);
    }

    [Fact]
    public async Task An_address_without_a_trailing_slash_works()
    {
        await using var server = await TestServer.StartAsync();
        using var withoutSlash = new CloudWireClient(new Uri(server.Address.ToString().TrimEnd('/')), TestServer.ApiKey);

        Assert.True((await withoutSlash.UploadAsync("a.kest", Bytes.Of(1), 1, null, null)).Succeeded);
        Assert.Equal(Bytes.Of(1), (await withoutSlash.DownloadAsync("a.kest", null, null)).Data);
    }

    [Fact]
    public async Task No_server_is_a_network_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = new CloudWireClient(new Uri($"http://127.0.0.1:{port}/"), TestServer.ApiKey);

        var result = await client.DownloadAsync("a.kest", null, null);

        Assert.Equal((CloudErrorCodes.NetworkError, 0), (result.ErrorCode, result.StatusCode));
        Assert.NotEmpty(result.ErrorText);
    }

    [Fact]
    public async Task A_cancelled_call_throws_instead_of_reporting()
    {
        await using var server = await TestServer.StartAsync();
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => server.Client().DownloadAsync("a.kest", null, null, cancelled.Token));
    }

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
        Assert.Equal((int)status, result.StatusCode);
        Assert.False(result.Succeeded);
    }

    [Fact]
    public async Task The_client_sends_key_credentials_and_escaped_path_as_agreed()
    {
        var handler = new CannedHandler(HttpStatusCode.OK, "application/octet-stream", "x", "12");
        using var http = new HttpClient(handler);
        using var client = new CloudWireClient(http, new Uri("http://127.0.0.1:9/root"), "the key");

        var result = await client.DownloadAsync("dir/a b&c.kest", "jörg", "p:w");

        Assert.True(result.Succeeded, result.ErrorText);
        Assert.Equal(12, result.Timestamp);
        var sent = handler.Last!;
        Assert.Equal("/root/v1/file", sent.RequestUri!.AbsolutePath);
        Assert.Equal("?path=dir%2Fa%20b%26c.kest", sent.RequestUri.Query);
        Assert.Equal(["the key"], sent.Headers.GetValues(CloudProtocol.ApiKeyHeader));
        Assert.Equal("Basic", sent.Headers.Authorization!.Scheme);
        Assert.Equal("jörg:p:w", Encoding.UTF8.GetString(Convert.FromBase64String(sent.Headers.Authorization.Parameter!)));

        await client.DownloadAsync("a.kest", "", "ignored");
        Assert.Null(handler.Last!.Headers.Authorization);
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
                response.Headers.Add(CloudProtocol.TimestampHeader, timestamp);
            }

            return Task.FromResult(response);
        }
    }
}
