/*
 * Runs 32 clients at once against one server and checks that no file is lost and that no answer
 * pairs the bytes of one version with the time stamp of another. Payloads come from seeds that the
 * time stamp reveals, so the expected bytes can be rebuilt from an answer alone. The tests sit in
 * the abstract class and run for each nested subclass, which only picks the store.
 */
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

public abstract class ConcurrencyTests
{
    protected abstract StoreKind Store { get; }

    private const int Clients = 32;

    [StoreFact]
    public async Task Many_clients_at_once_lose_nothing_and_tear_nothing()
    {
        await using var server = await TestServer.StartAsync(Store);
        // version v of the shared file is Bytes.Of(1000 + v) with time stamp v
        Assert.True((await server.Client().UploadAsync("shared.kest", Bytes.Of(1000, 20_000), 0, null, null)).Succeeded);
        var clients = Enumerable.Range(0, Clients).Select(_ => server.Client()).ToArray();
        // Clients 0, 4, 8 and so on are anonymous; the rest share player1, player2 and player3,
        // eight clients to a name.
        string? User(int i) => i % 4 == 0 ? null : $"player{i % 4}";

        // Select is lazy, so nothing runs until Task.WhenAll enumerates it. Enumerating work a
        // second time would repeat the uploads.
        var work = Enumerable.Range(0, Clients).Select(async i =>
        {
            var client = clients[i];
            var own = await client.UploadAsync($"slots/slot{i}.kest", Bytes.Of(i, 5000 + i), 100 + i, User(i), "pw");
            var overwrite = await client.UploadAsync("shared.kest", Bytes.Of(1000 + i + 1, 20_000), i + 1, null, null);
            var read = await client.DownloadAsync("shared.kest", null, null);
            return (own, overwrite, read);
        });
        var results = await Task.WhenAll(work);

        foreach (var (own, overwrite, read) in results)
        {
            Assert.True(own.Succeeded, own.ErrorText);
            Assert.True(overwrite.Succeeded, overwrite.ErrorText);
            Assert.True(read.Succeeded, read.ErrorText);
            // whatever version a read caught, its bytes and its time stamp belong together
            Assert.Equal(Bytes.Of(1000 + (int)read.Timestamp, 20_000), read.Data);
        }

        var reader = server.Client();
        for (var i = 0; i < Clients; i++)
        {
            var back = await reader.DownloadAsync($"slots/slot{i}.kest", User(i), "pw");
            Assert.True(back.Succeeded, back.ErrorText);
            Assert.Equal(Bytes.Of(i, 5000 + i), back.Data);
            Assert.Equal(100 + i, back.Timestamp);
        }

        var last = await reader.DownloadAsync("shared.kest", null, null);
        // The winner may be any client, but 0 would mean that the first version outlived all the
        // overwrites.
        Assert.InRange(last.Timestamp, 1, Clients);
        Assert.Equal(Bytes.Of(1000 + (int)last.Timestamp, 20_000), last.Data);
        // 32 slots plus the shared file make 33 rows.
        Assert.Equal(Clients + 1, server.Query("SELECT path FROM files").Count);
        // Eight simultaneous first uses of one name must still create a single user.
        Assert.Equal(3, server.Query("SELECT name FROM users").Count);
    }

    [StoreFact]
    public async Task Deletes_and_uploads_racing_on_one_file_leave_it_whole_or_gone()
    {
        await using var server = await TestServer.StartAsync(Store);
        var clients = Enumerable.Range(0, Clients).Select(_ => server.Client()).ToArray();

        var results = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
            i % 2 == 0
                ? (CloudResult)await clients[i].UploadAsync("race.kest", Bytes.Of(i, 8000), i, "alice", "pw")
                : await clients[i].DeleteAsync("race.kest", "alice", "pw")));

        // A delete that runs before any upload, or right after another delete, finds nothing,
        // which is a proper outcome here.
        Assert.All(results, result => Assert.True(result.Succeeded || result.ErrorCode == CloudErrorCodes.NoSuchFile, result.ErrorText));
        var end = await server.Client().DownloadAsync("race.kest", "alice", "pw");
        if (end.Succeeded)
        {
            // The time stamp is also the seed: a surviving stamp of 6 calls for Bytes.Of(6, 8000).
            Assert.Equal(Bytes.Of((int)end.Timestamp, 8000), end.Data);
        }
        else
        {
            Assert.Equal(CloudErrorCodes.NoSuchFile, end.ErrorCode);
        }
    }

    public sealed class OnSqlite : ConcurrencyTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : ConcurrencyTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
