/*
 * Checks the two size limits of an upload, one for the file and one for the whole request, with
 * bodies that declare their length and bodies that arrive chunked. The shared server is set up
 * with small limits so that payloads of a few kilobytes can cross them. Tests look at the error
 * code and then at the store, since a refusal must neither add a file nor harm the one already
 * there.
 */
using System.Globalization;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

public abstract class LimitTests : IAsyncLifetime
{
    protected abstract StoreKind Store { get; }

    /// <summary>
    /// The file limit lies below the request limit, so 10,001 bytes break only the first and 20,001
    /// break both. Keep that order, as the expected error texts depend on it.
    /// </summary>
    private const int FileLimit = 10_000;
    private const int RequestLimit = 20_000;

    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(Store, o =>
        {
            o.MaxFileBytes = FileLimit;
            o.MaxRequestBytes = RequestLimit;
        });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The text names the limit that was hit. Sizes above both limits must be reported as a request
    /// that is too big.
    /// </summary>
    [StoreTheory]
    [InlineData(FileLimit + 1, "file")]
    [InlineData(RequestLimit + 1, "request")]
    [InlineData(1_000_000, "request")]
    public async Task An_oversized_upload_is_refused_and_the_old_copy_kept(int size, string limit)
    {
        var client = _server.Client();
        // The first copy has exactly 10,000 bytes, which also shows that the limit itself is still
        // allowed.
        Assert.True((await client.UploadAsync("save.kest", Bytes.Of(1, FileLimit), 1, "alice", "pw")).Succeeded);

        var refused = await client.UploadAsync("save.kest", Bytes.Of(2, size), 2, "alice", "pw");

        Assert.Equal((CloudErrorCodes.TooLarge, 413), (refused.ErrorCode, refused.StatusCode));
        Assert.Contains(limit, refused.ErrorText, StringComparison.Ordinal);
        var kept = await client.DownloadAsync("save.kest", "alice", "pw");
        Assert.Equal(Bytes.Of(1, FileLimit), kept.Data);
        Assert.Equal(1, kept.Timestamp);
    }

    [StoreTheory]
    [InlineData(FileLimit + 1)]
    [InlineData(RequestLimit + 1)]
    [InlineData(200_000)]
    public async Task A_body_without_a_length_is_counted_as_it_comes(int size)
    {
        using var request = _server.Request(HttpMethod.Put, $"{CloudProtocol.FileRoute}?path=save.kest");
        request.Headers.Add(CloudProtocol.TimestampHeader, "5");
        // A chunked request carries no Content-Length, so the server cannot refuse it from the
        // headers and has to count.
        request.Headers.TransferEncodingChunked = true;
        request.Content = new StreamContent(new UnseekableStream(Bytes.Of(3, size)));

        var (status, error) = await Wire.SendAsync(_server.Http, request);

        Assert.Equal(413, status);
        Assert.Equal(CloudErrorCodes.TooLarge, error!.Code);
        Assert.Empty(_server.Query("SELECT path FROM files"));
    }

    [StoreFact]
    public async Task A_body_without_a_length_within_the_limit_is_stored()
    {
        using var request = _server.Request(HttpMethod.Put, $"{CloudProtocol.FileRoute}?path=save.kest");
        request.Headers.Add(CloudProtocol.TimestampHeader, 5.ToString(CultureInfo.InvariantCulture));
        request.Headers.TransferEncodingChunked = true;
        // This is the largest body that fits, the counterpart to FileLimit + 1 above.
        request.Content = new StreamContent(new UnseekableStream(Bytes.Of(3, FileLimit)));

        var (status, _) = await Wire.SendAsync(_server.Http, request);

        Assert.Equal(200, status);
        Assert.Equal(Bytes.Of(3, FileLimit), (await _server.Client().DownloadAsync("save.kest", null, null)).Data);
    }

    [StoreFact]
    public async Task The_server_stays_usable_after_refusing_big_uploads()
    {
        var client = _server.Client();
        for (var i = 0; i < 5; i++)
        {
            // Each refused body of 60,000 bytes is followed at once by a small upload, which would
            // suffer if the rest of the big one were left in its way.
            Assert.Equal(CloudErrorCodes.TooLarge, (await client.UploadAsync("big.kest", Bytes.Of(i, RequestLimit * 3), i, null, null)).ErrorCode);
            Assert.True((await client.UploadAsync($"small{i}.kest", Bytes.Of(i, 100), i, null, null)).Succeeded);
        }

        // Only the five small files remain; big.kest was never stored.
        Assert.Equal(5, _server.Query("SELECT path FROM files").Count);
    }

    [StoreFact]
    public async Task The_request_limit_holds_when_it_is_below_the_file_limit()
    {
        // This server swaps the limits: 10,001 bytes fit the file limit of 20,000 but not the
        // request limit of 10,000. The server from InitializeAsync keeps its own limits and is not
        // used here.
        await using var server = await TestServer.StartAsync(Store, o =>
        {
            o.MaxFileBytes = RequestLimit;
            o.MaxRequestBytes = FileLimit;
        });
        using var request = server.Request(HttpMethod.Put, $"{CloudProtocol.FileRoute}?path=save.kest");
        request.Headers.Add(CloudProtocol.TimestampHeader, "5");
        request.Headers.TransferEncodingChunked = true;
        request.Content = new StreamContent(new UnseekableStream(Bytes.Of(3, FileLimit + 1)));

        var (status, error) = await Wire.SendAsync(server.Http, request);
        // The same size goes up again through the client, so the limit is tested both with and
        // without chunking.
        var declared = await server.Client().UploadAsync("save.kest", Bytes.Of(3, FileLimit + 1), 5, null, null);

        Assert.Equal(413, status);
        Assert.Equal(CloudErrorCodes.TooLarge, error!.Code);
        Assert.Contains("request", error.Error, StringComparison.Ordinal);
        Assert.Equal(CloudErrorCodes.TooLarge, declared.ErrorCode);
        Assert.Empty(server.Query("SELECT path FROM files"));
    }

    /// <summary>A stream whose length nobody knows, so the body goes chunked.</summary>
    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent takes the length from a seekable stream; refusing to seek hides the length
        /// that MemoryStream knows.
        /// </summary>
        public override bool CanSeek => false;
    }

    public sealed class OnSqlite : LimitTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : LimitTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
