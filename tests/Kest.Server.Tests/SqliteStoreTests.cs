/*
 * Tests what is particular to the SQLite store: its journal mode and the upgrade of a database in
 * the first schema. For the upgrade a server is started only to get its folder and options, then
 * stopped; WriteFirstSchema puts an old database in place of its own, and the restart has to open
 * it.
 */
using Microsoft.Data.Sqlite;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>What only the SQLite file does: its journal mode, and files written by the server before sessions and quotas.</summary>
public sealed class SqliteStoreTests
{
    [Fact]
    public async Task The_database_runs_in_WAL_mode()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);

        Assert.Equal("wal", server.Query("PRAGMA journal_mode")[0][0]);
    }

    [Fact]
    public async Task A_file_of_the_first_schema_opens_with_its_files_and_they_count_against_the_quota()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            // Equal to the number of files WriteFirstSchema inserts, so the quota is full from the
            // start if the old files are counted.
            o.QuotaFiles = 2;
            // the first schema's files without a user are in the shared space
            o.SyncSpace = CloudSyncSpace.Shared;
        });
        await server.StopAsync();
        // Deletes everything in the folder, not just the database: in WAL mode SQLite may keep
        // side files next to it, and stale ones must not meet the new file.
        foreach (var file in Directory.GetFiles(server.Folder))
        {
            File.Delete(file);
        }

        WriteFirstSchema(server.Options.DatabasePath);
        await server.RestartAsync();
        var client = server.Client();

        var kept = await client.DownloadAsync("old/a.kest", null, null);
        // A new path would make 3 files against a quota of 2 and is refused; replacing old/b.kest
        // below leaves the count at 2 and passes.
        var third = await client.UploadAsync("old/c.kest", Bytes.Of(3), 3, null, null);
        var replaced = await client.UploadAsync("old/b.kest", Bytes.Of(4), 4, null, null);

        Assert.Equal(Bytes.Of(1), kept.Data);
        Assert.Equal(77, kept.Timestamp);
        Assert.Equal((CloudErrorCodes.QuotaFull, 507), (third.ErrorCode, third.StatusCode));
        Assert.True(replaced.Succeeded, replaced.ErrorText);
        // The file was written with version 1, so 2 shows that the server upgraded it. SQLite
        // integers arrive as long, hence 2L.
        Assert.Equal(2L, server.Query("PRAGMA user_version")[0][0]);
    }

    private static void WriteFirstSchema(string path)
    {
        // Without pooling, disposing the connection really closes the file before the server opens
        // it again.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE users (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE, algorithm TEXT NOT NULL,
                iterations INTEGER NOT NULL, salt BLOB NOT NULL, hash BLOB NOT NULL);
            CREATE TABLE files (owner INTEGER NOT NULL, path TEXT NOT NULL, timestamp INTEGER NOT NULL, size INTEGER NOT NULL,
                data BLOB NOT NULL, PRIMARY KEY (owner, path));
            PRAGMA user_version = 1;
            """;
        command.ExecuteNonQuery();
        foreach (var (name, seed, stamp) in new[] { ("old/a.kest", 1, 77L), ("old/b.kest", 2, 78L) })
        {
            using var insert = connection.CreateCommand();
            // Owner 0 stands for files without a user. The values follow the column order of the
            // CREATE TABLE above: owner, path, timestamp, size, data.
            insert.CommandText = "INSERT INTO files VALUES (0, $path, $timestamp, $size, $data);";
            insert.Parameters.AddWithValue("$path", name);
            insert.Parameters.AddWithValue("$timestamp", stamp);
            insert.Parameters.AddWithValue("$size", Bytes.Of(seed).Length);
            insert.Parameters.AddWithValue("$data", Bytes.Of(seed));
            insert.ExecuteNonQuery();
        }
    }
}
