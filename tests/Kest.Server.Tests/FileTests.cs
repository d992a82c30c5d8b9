/*
 * Checks the basic file operations over the wire: upload, download, time stamp query and delete,
 * along with which paths name the same file and which uploads are refused. xUnit creates a new
 * instance for each test case, and InitializeAsync gives it a server of its own, so tests can
 * count the rows in files without clearing up first. The nested classes run the same tests on each
 * store.
 */
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

public abstract class FileTests : IAsyncLifetime
{
    protected abstract StoreKind Store { get; }

    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so it is still null in a
    /// constructor.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(Store);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    [StoreTheory]
    [InlineData(null, null)]
    [InlineData("alice", "pa55 word")]
    public async Task A_file_goes_up_comes_back_and_is_deleted(string? user, string? password)
    {
        var client = _server.Client();
        var data = Bytes.Of(1, 5000);

        // The time stamp needs more than 32 bits, so a cut to int anywhere on the way would show.
        var up = await client.UploadAsync("saves/slot1.kest", data, 1_766_000_000_123, user, password);
        Assert.True(up.Succeeded, up.ErrorText);
        Assert.Equal(1_766_000_000_123, up.Timestamp);
        Assert.Equal(5000, up.Size);

        var down = await client.DownloadAsync("saves/slot1.kest", user, password);
        Assert.True(down.Succeeded, down.ErrorText);
        Assert.Equal(data, down.Data);
        Assert.Equal(1_766_000_000_123, down.Timestamp);

        var stamp = await client.GetTimestampAsync("saves/slot1.kest", user, password);
        Assert.True(stamp.Succeeded, stamp.ErrorText);
        Assert.Equal((1_766_000_000_123, 5000L), (stamp.Timestamp, stamp.Size));
        // The query tells the size without sending the bytes, so Data is empty although the file
        // has 5000.
        Assert.Empty(stamp.Data);

        var deleted = await client.DeleteAsync("saves/slot1.kest", user, password);
        Assert.True(deleted.Succeeded, deleted.ErrorText);
        Assert.Equal(204, deleted.StatusCode);

        var gone = await client.DownloadAsync("saves/slot1.kest", user, password);
        Assert.Equal(CloudErrorCodes.NoSuchFile, gone.ErrorCode);
        Assert.Empty(gone.Data);
    }

    [StoreFact]
    public async Task Every_call_on_a_missing_file_answers_code_3()
    {
        var client = _server.Client();
        // With another file in place, code 3 must come from the path itself and not from an empty
        // store.
        await client.UploadAsync("other.kest", Bytes.Of(2), 1, null, null);

        var results = new CloudResult[]
        {
            await client.DownloadAsync("missing.kest", null, null),
            await client.GetTimestampAsync("missing.kest", null, null),
            await client.DeleteAsync("missing.kest", null, null),
        };

        Assert.All(results, result =>
        {
            // The literal pins the number itself; comparing with the constant would let a
            // renumbering pass.
            Assert.Equal(3, result.ErrorCode);
            Assert.Equal(404, result.StatusCode);
            Assert.Contains("missing.kest", result.ErrorText, StringComparison.Ordinal);
        });
        // The failed delete must not have taken a neighbour with it.
        Assert.True((await client.DownloadAsync("other.kest", null, null)).Succeeded);
    }

    [StoreFact]
    public async Task An_upload_replaces_bytes_and_time_stamp()
    {
        var client = _server.Client();
        await client.UploadAsync("save.kest", Bytes.Of(1, 4000), 100, "bob", "pw");
        // The second upload is shorter and older on purpose. Leftover bytes of the first 4000
        // would show, and so would a rule that only newer stamps may replace: the last upload
        // wins, even with 50 after 100.
        await client.UploadAsync("save.kest", Bytes.Of(2, 10), 50, "bob", "pw");

        var down = await client.DownloadAsync("save.kest", "bob", "pw");

        Assert.Equal(Bytes.Of(2, 10), down.Data);
        Assert.Equal(50, down.Timestamp);
        Assert.Single(_server.Query("SELECT path FROM files"));
    }

    /// <summary>
    /// The extremes catch a detour through double, which cannot hold long.MaxValue exactly; -1 and
    /// 0 catch code that treats them as no time stamp.
    /// </summary>
    [StoreTheory]
    [InlineData(long.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(long.MaxValue)]
    public async Task Time_stamps_keep_all_64_bits(long timestamp)
    {
        var client = _server.Client();
        await client.UploadAsync("t.kest", Bytes.Of(3), timestamp, null, null);

        Assert.Equal(timestamp, (await client.DownloadAsync("t.kest", null, null)).Timestamp);
        Assert.Equal(timestamp, (await client.GetTimestampAsync("t.kest", null, null)).Timestamp);
    }

    [StoreFact]
    public async Task An_empty_file_is_a_file()
    {
        var client = _server.Client();
        await client.UploadAsync("empty.kest", Array.Empty<byte>(), 7, null, null);

        var down = await client.DownloadAsync("empty.kest", null, null);

        // Success is what tells an empty file from a missing one, since Data is empty in both
        // cases.
        Assert.True(down.Succeeded, down.ErrorText);
        Assert.Empty(down.Data);
        Assert.Equal(7, down.Timestamp);
    }

    [StoreTheory]
    [InlineData("./saves/slot.kest")]
    [InlineData("saves//slot.kest")]
    [InlineData("saves/./slot.kest")]
    public async Task Spellings_of_one_relative_path_name_one_file(string spelling)
    {
        var client = _server.Client();
        await client.UploadAsync(spelling, Bytes.Of(4), 9, null, null);

        var down = await client.DownloadAsync("saves/slot.kest", null, null);

        Assert.Equal(Bytes.Of(4), down.Data);
        // The stored key is the tidied form: "./saves/slot.kest" and "saves//slot.kest" both end
        // up as "saves/slot.kest".
        Assert.Equal("saves/slot.kest", Assert.Single(_server.Query("SELECT path FROM files"))[0]);
    }

    [StoreFact]
    public async Task Paths_are_exact_keys()
    {
        var client = _server.Client();
        await client.UploadAsync("Save.kest", Bytes.Of(5), 1, null, null);
        await client.UploadAsync("spiel/größe ✦.kest", Bytes.Of(6), 2, null, null);

        // Save.kest exists, so a store that ignores case would wrongly find it here.
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await client.DownloadAsync("save.kest", null, null)).ErrorCode);
        Assert.Equal(Bytes.Of(6), (await client.DownloadAsync("spiel/größe ✦.kest", null, null)).Data);
    }

    /// <summary>
    /// In turn: no header, a word, a fraction, and a 20-digit number beyond long.MaxValue, which
    /// has 19 digits.
    /// </summary>
    [StoreTheory]
    [InlineData(null, "An upload needs")]
    [InlineData("soon", "An upload needs")]
    [InlineData("12.5", "An upload needs")]
    [InlineData("99999999999999999999", "An upload needs")]
    public async Task An_upload_without_a_whole_number_time_stamp_is_refused(string? header, string text)
    {
        // Built by hand because UploadAsync takes the time stamp as a number and could not send
        // these values.
        using var request = _server.Request(HttpMethod.Put, $"{CloudProtocol.FileRoute}?path=a.kest");
        request.Content = new ByteArrayContent(Bytes.Of(7));
        if (header is not null)
        {
            request.Headers.Add(CloudProtocol.TimestampHeader, header);
        }

        var (status, error) = await Wire.SendAsync(_server.Http, request);

        Assert.Equal(400, status);
        Assert.Equal(CloudErrorCodes.BadRequest, error!.Code);
        Assert.StartsWith(text, error.Error, StringComparison.Ordinal);
        // A refused upload must leave no row behind.
        Assert.Empty(_server.Query("SELECT path FROM files"));
    }

    public sealed class OnSqlite : FileTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : FileTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
