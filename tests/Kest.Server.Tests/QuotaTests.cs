/*
 * Fills an owner's space up to a limit on files or bytes, then checks which uploads are still
 * taken and that refused ones leave the stored data alone. Usage is tested in three ways: step by
 * step for one owner, across separate owners, and under parallel uploads and deletes. The last
 * test also compares the usage table with the files table, since the two must agree after any mix
 * of operations. The nested classes choose the store.
 */
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>Each owner keeps at most so many files and bytes; an upload past that is refused and changes nothing.</summary>
public abstract class QuotaTests
{
    protected abstract StoreKind Store { get; }

    /// <summary>
    /// A limit of 0 means no limit, so each row tests one quota alone: three files with any number
    /// of bytes, or 1000 bytes in any number of files.
    /// </summary>
    [StoreTheory]
    [InlineData(3, 0, "3 of 3 files")]
    [InlineData(0, 1000, "of 1000 bytes")]
    public async Task An_upload_past_the_quota_is_refused_with_its_own_code_and_the_old_copies_stay(long files, long bytes, string said)
    {
        await using var server = await TestServer.StartAsync(Store, o =>
        {
            o.QuotaFiles = files;
            o.QuotaBytes = bytes;
        });
        var client = server.Client();
        for (var i = 0; i < 3; i++)
        {
            Assert.True((await client.UploadAsync($"f{i}.kest", Bytes.Of(i, 300), i, "ada", "pw")).Succeeded);
        }

        // Three files of 300 bytes are stored. This one would make 4 files or 1200 bytes, past the
        // limit in either row.
        var refused = await client.UploadAsync("f3.kest", Bytes.Of(3, 300), 3, "ada", "pw");
        // A replacement counts only the difference: the file count stays 3, but the bytes would
        // become 900 - 300 + 500 = 1100.
        var grown = await client.UploadAsync("f0.kest", Bytes.Of(4, 500), 4, "ada", "pw");

        Assert.Equal((CloudErrorCodes.QuotaFull, 507), (refused.ErrorCode, refused.StatusCode));
        Assert.Contains(said, refused.ErrorText, StringComparison.Ordinal);
        Assert.Contains("Delete files to make room", refused.ErrorText, StringComparison.Ordinal);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await client.DownloadAsync("f3.kest", "ada", "pw")).ErrorCode);
        // a replacement that fits is fine; one that grows past the bytes is not
        Assert.Equal(bytes == 0 ? CloudErrorCodes.None : CloudErrorCodes.QuotaFull, grown.ErrorCode);
        Assert.Equal(bytes == 0 ? Bytes.Of(4, 500) : Bytes.Of(0, 300), (await client.DownloadAsync("f0.kest", "ada", "pw")).Data);
        // Shrinking a file must work in both rows: under the byte limit, the total goes from 900
        // to 800.
        Assert.True((await client.UploadAsync("f1.kest", Bytes.Of(5, 200), 5, "ada", "pw")).Succeeded);

        // Deleting must give the room back at once, so the upload refused earlier now fits: 500 +
        // 300 = 800 bytes, or 2 + 1 = 3 files.
        Assert.True((await client.DeleteAsync("f2.kest", "ada", "pw")).Succeeded);
        Assert.True((await client.UploadAsync("f3.kest", Bytes.Of(3, 300), 3, "ada", "pw")).Succeeded);
    }

    [StoreFact]
    public async Task Each_owner_has_a_quota_of_its_own()
    {
        await using var server = await TestServer.StartAsync(Store, o => o.QuotaFiles = 1);
        var client = server.Client();
        await client.UploadAsync("a.kest", Bytes.Of(1), 1, "ada", "pw");

        Assert.Equal(CloudErrorCodes.QuotaFull, (await client.UploadAsync("b.kest", Bytes.Of(1), 1, "ada", "pw")).ErrorCode);
        Assert.True((await client.UploadAsync("b.kest", Bytes.Of(1), 1, "bob", "pw")).Succeeded);
        // Uploads without a user count against the installation, so this one and the next, from
        // another installation, each have a place of their own.
        Assert.True((await client.UploadAsync("b.kest", Bytes.Of(1), 1, null, null)).Succeeded);
        Assert.True((await client.ForInstallation("another-installation-key").UploadAsync("b.kest", Bytes.Of(1), 1, null, null)).Succeeded);
    }

    [StoreFact]
    public async Task Uploads_racing_for_the_last_places_take_exactly_what_is_left_and_the_count_stays_true()
    {
        await using var server = await TestServer.StartAsync(Store, o => o.QuotaFiles = 10);
        var clients = Enumerable.Range(0, 24).Select(_ => server.Client()).ToArray();
        // Takes one of the ten places, leaving nine, and creates ada's account before the race so
        // that the uploads compete for places alone.
        Assert.True((await clients[0].UploadAsync("first.kest", Bytes.Of(0), 0, "ada", "pw")).Succeeded);

        // Each client writes a different path, so every success needs a new place: 9 of the 24 fit
        // and 15 are refused.
        var results = await Task.WhenAll(clients.Select((c, i) => c.UploadAsync($"race{i}.kest", Bytes.Of(i, 500), i, "ada", "pw")));
        // deletes and replacements racing with more uploads must keep the books right too
        await Task.WhenAll(clients.Take(12).Select((c, i) => i % 2 == 0
            ? (Task)c.DeleteAsync($"race{i}.kest", "ada", "pw")
            : c.UploadAsync($"race{i}.kest", Bytes.Of(i, 700), i, "ada", "pw")));

        Assert.Equal(9, results.Count(r => r.Succeeded));
        Assert.Equal(24 - 9, results.Count(r => r.ErrorCode == CloudErrorCodes.QuotaFull));
        // Ada is the sole owner here, so the totals of the whole files table must equal her one
        // usage row.
        var stored = server.Query("SELECT COUNT(*), SUM(size) FROM files")[0];
        var counted = server.Query("SELECT files, bytes FROM usage")[0];
        // Converted because the stores may return counts and sums as different number types.
        Assert.Equal(Convert.ToInt64(stored[0]), Convert.ToInt64(counted[0]));
        Assert.Equal(Convert.ToInt64(stored[1]), Convert.ToInt64(counted[1]));
    }

    public sealed class OnSqlite : QuotaTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : QuotaTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
