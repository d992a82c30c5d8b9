/*
 * Checks what the store keeps once a server has stopped or restarted: files, accounts, and
 * password hashes with the settings they were made with. The tests write through a client, then
 * stop or restart the server over the same store, and look again through a new client or by direct
 * queries. Clients are made anew after a restart, so their credentials are checked against stored
 * data. The nested classes run the tests on each store.
 */
using System.Text;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

public abstract class PersistenceTests
{
    protected abstract StoreKind Store { get; }

    [StoreFact]
    public async Task Files_and_accounts_survive_a_restart()
    {
        await using var server = await TestServer.StartAsync(Store);
        var before = server.Client();
        await before.UploadAsync("saves/a.kest", Bytes.Of(1, 3000), 11, "alice", "pw");
        // Same path as alice's file but without a user, so the two must be kept apart: 11 and 22
        // tell them apart after the restart.
        await before.UploadAsync("saves/a.kest", Bytes.Of(2, 3000), 22, null, null);
        await before.UploadAsync("gone.kest", Bytes.Of(3), 33, "alice", "pw");
        await before.DeleteAsync("gone.kest", "alice", "pw");

        await server.RestartAsync();
        var after = server.Client();

        var alice = await after.DownloadAsync("saves/a.kest", "alice", "pw");
        Assert.Equal(Bytes.Of(1, 3000), alice.Data);
        Assert.Equal(11, alice.Timestamp);
        var anonymous = await after.DownloadAsync("saves/a.kest", null, null);
        Assert.Equal(Bytes.Of(2, 3000), anonymous.Data);
        Assert.Equal(22, anonymous.Timestamp);
        Assert.Equal(CloudErrorCodes.NoSuchFile, (await after.DownloadAsync("gone.kest", "alice", "pw")).ErrorCode);
        // A lost account would be made again at the next login with whatever password came, so
        // refusing "other" shows that the old one was kept.
        Assert.Equal(CloudErrorCodes.BadCredentials, (await after.DownloadAsync("saves/a.kest", "alice", "other")).ErrorCode);
    }

    [StoreFact]
    public async Task Passwords_are_stored_as_salted_hashes_with_their_settings()
    {
        // Long enough that finding its bytes in the store could not be chance, as it might be with
        // two letters.
        const string password = "correct horse battery staple";
        await using var server = await TestServer.StartAsync(Store);
        var client = server.Client();
        // The upload creates alice on the way and the next call creates bob outright, so both ways
        // of making an account are checked. They share a password on purpose.
        await client.UploadAsync("a.kest", Bytes.Of(1), 1, "alice", password);
        await client.CreateAccountAsync("bob", password);
        // Stopped first, so that the search below sees the store as the server leaves it.
        await server.StopAsync();

        var rows = server.Query("SELECT name, algorithm, iterations, salt, hash FROM users ORDER BY name");
        Assert.Equal(2, rows.Count);
        foreach (var row in rows)
        {
            Assert.Equal("PBKDF2-SHA256", row[1]);
            Assert.Equal(1000L, row[2]);
            Assert.Equal(16, ((byte[])row[3]).Length);
            Assert.Equal(32, ((byte[])row[4]).Length);
        }

        // The same password must give different salts, and through them different hashes, so equal
        // passwords cannot be spotted in the table.
        Assert.NotEqual((byte[])rows[0][3], (byte[])rows[1][3]);
        Assert.NotEqual((byte[])rows[0][4], (byte[])rows[1][4]);
        // the password is nowhere in what the store keeps
        var needle = Encoding.UTF8.GetBytes(password);
        // SQLite's files are searched as raw bytes, which covers whatever else they hold. For
        // Postgres the values of the user and session rows are searched instead, with non-binary
        // values turned into UTF-8 text first.
        var kept = server.Store == StoreKind.Sqlite
            ? Directory.GetFiles(server.Folder).Select(File.ReadAllBytes)
            : server.Query("SELECT * FROM users").Concat(server.Query("SELECT * FROM sessions")).SelectMany(row => row)
                .Select(value => value as byte[] ?? Encoding.UTF8.GetBytes(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        Assert.All(kept, bytes => Assert.Equal(-1, bytes.AsSpan().IndexOf(needle)));
    }

    [StoreFact]
    public async Task A_hash_made_with_old_settings_still_works_and_is_renewed_on_the_next_good_login()
    {
        await using var server = await TestServer.StartAsync(Store);
        var client = server.Client();
        await client.UploadAsync("a.kest", Bytes.Of(1), 1, "alice", "pw");
        await client.UploadAsync("b.kest", Bytes.Of(2), 2, "bob", "pw");
        var oldSalt = (byte[])server.Query("SELECT salt FROM users WHERE name = 'alice'")[0][0];

        // The existing hashes were made with 1000 iterations, so raising the setting makes them
        // old.
        await server.RestartAsync(o => o.Pbkdf2Iterations = 1500);
        var after = server.Client();
        // The wrong password comes first, to show that a failed login leaves the old hash at 1000;
        // after the good login this could no longer be seen.
        Assert.Equal(CloudErrorCodes.BadCredentials, (await after.DownloadAsync("a.kest", "alice", "wrong")).ErrorCode);
        Assert.Equal(1000L, server.Query("SELECT iterations FROM users WHERE name = 'alice'")[0][0]);
        Assert.True((await after.DownloadAsync("a.kest", "alice", "pw")).Succeeded);

        var renewed = server.Query("SELECT iterations, salt FROM users WHERE name = 'alice'")[0];
        Assert.Equal(1500L, renewed[0]);
        // A new salt shows that the hash was made afresh from the password and not just
        // relabelled.
        Assert.NotEqual(oldSalt, (byte[])renewed[1]);
        // Bob has not logged in since the restart, so his row must keep its old count.
        Assert.Equal(1000L, server.Query("SELECT iterations FROM users WHERE name = 'bob'")[0][0]);
        Assert.True((await after.DownloadAsync("a.kest", "alice", "pw")).Succeeded);
        Assert.Equal(CloudErrorCodes.BadCredentials, (await after.DownloadAsync("a.kest", "alice", "wrong")).ErrorCode);
    }

    public sealed class OnSqlite : PersistenceTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : PersistenceTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
