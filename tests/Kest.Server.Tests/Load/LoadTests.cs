/*
 * Drives MixedLoad through a ServerPool whose addresses the test swaps when it kills the first
 * process. The run returns one model per client, mapping each path that should exist to its
 * version. Afterwards every path is downloaded and compared with its model, and the database is
 * read directly to compare the usage table with the files. The pool needs its addresses before the
 * load starts, and the kill must fall while the load is running.
 */
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>
/// 64 clients doing 1,000 mixed operations each against standalone server processes, one of which
/// is killed a quarter of the way in: on PostgreSQL two processes share the database and the other
/// one carries on; on SQLite the only process is killed and a new one starts on the same file.
/// Nothing acknowledged may be lost, nothing may come back mixed up, and the quota books must match
/// the files.
/// </summary>
public abstract class LoadTests : IDisposable
{
    private const int Clients = 64;
    private const int Operations = 1000;
    private const string ApiKey = "load-test-key-0123456789abcdef0123";

    /// <summary>
    /// A new GUID for each instance keeps parallel or repeated runs away from each other's database
    /// file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kest-server-tests", Guid.NewGuid().ToString("N"));
    private readonly List<ServerProcess> _processes = [];
    /// <summary>
    /// Stays null on SQLite; Dispose and CheckTheBooks use that to tell the stores apart.
    /// </summary>
    private string? _schema;

    protected LoadTests()
    {
        Directory.CreateDirectory(_folder);
    }

    protected abstract StoreKind Store { get; }

    [StoreFact]
    public async Task Sixty_four_clients_lose_and_mix_up_nothing_while_a_server_process_is_killed()
    {
        // .NET configuration reads a double underscore as a section separator, so
        // CloudServer__ApiKey sets CloudServer:ApiKey.
        var environment = new Dictionary<string, string>
        {
            ["CloudServer__ApiKey"] = ApiKey,
            ["CloudServer__Pbkdf2Iterations"] = "1000",
            // the request log would cost more than the requests
            ["Logging__LogLevel__Microsoft.AspNetCore"] = "Warning",
        };
        if (Store == StoreKind.Postgres)
        {
            // Set before the schema is created, so that Dispose also tries to drop it when a later
            // step throws.
            _schema = TestPostgres.NewSchemaName();
            environment["CloudServer__Database"] = "PostgreSQL";
            environment["CloudServer__ConnectionString"] = TestPostgres.CreateSchema(_schema, maxPoolSize: 40);
        }
        else
        {
            environment["CloudServer__DatabasePath"] = Path.Combine(_folder, "load.db");
        }

        var pool = new ServerPool();
        var first = await StartAsync(environment);
        (ServerProcess Server, Uri Address)? second = Store == StoreKind.Postgres ? await StartAsync(environment) : null;
        pool.Set(second is null ? [first.Address] : [first.Address, second.Value.Address]);
        var load = new MixedLoad(pool, ApiKey, Clients, Operations);

        // Not awaited yet: the load has to run while this method waits for the moment to kill.
        var run = load.RunAsync();
        // A quarter of 64 times 1000 is 16,000 operations. The IsCompleted check ends the wait if
        // the load fails early, when Done might never get that far.
        while (load.Done < Clients * Operations / 4 && !run.IsCompleted)
        {
            await Task.Delay(10);
        }

        first.Server.Kill();
        if (second is null)
        {
            // The same environment means the same load.db. Until the pool gets the new address,
            // clients have only the dead one to try.
            var restarted = await StartAsync(environment);
            pool.Set(restarted.Address);
        }
        else
        {
            pool.Set(second.Value.Address);
        }

        // Rethrows whatever made the load fail, before any result is judged.
        var models = await run;

        Assert.Empty(load.Problems);
        Assert.Equal(Clients * Operations, load.Done);
        // Without a single retry the kill would have hit no request, and the test would have
        // proved nothing.
        Assert.True(load.Retries > 0, "the kill should have cut some requests off");
        await CheckEverythingIsThereAsync(pool, models);
        CheckTheBooks(models);
    }

    public void Dispose()
    {
        // The processes go first, because they hold the schema and the folder that are removed
        // next.
        foreach (var process in _processes)
        {
            process.Dispose();
        }

        if (_schema is not null)
        {
            TestPostgres.DropSchema(_schema);
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a temp folder left behind is harmless
        }

        GC.SuppressFinalize(this);
    }

    private async Task<(ServerProcess Server, Uri Address)> StartAsync(Dictionary<string, string> environment)
    {
        var started = await ServerProcess.StartListeningAsync(_folder, environment);
        // Each started process is noted at once, the restarted one included, so that Dispose can
        // end it.
        _processes.Add(started.Server);
        return started;
    }

    private static async Task CheckEverythingIsThereAsync(ServerPool pool, Dictionary<string, long>[] models)
    {
        using var owner = new CloudWireClient(pool.Pick(0), ApiKey);
        for (var client = 0; client < Clients; client++)
        {
            var wire = owner.ForInstallation(MixedLoad.InstallationOf(client));
            foreach (var path in MixedLoad.AllPaths)
            {
                // Paths under n/ belong to the client's named user; the others are stored
                // anonymously for its installation.
                var named = path.StartsWith("n/", StringComparison.Ordinal);
                var stored = await wire.DownloadAsync(path, named ? MixedLoad.UserOf(client) : null, named ? MixedLoad.PasswordOf(client) : null);
                // The version doubles as the time stamp. A path the model lacks must be gone,
                // which catches a delete that was acknowledged and then undone by the kill.
                if (models[client].TryGetValue(path, out var version))
                {
                    Assert.True(stored.Succeeded, $"client {client} {path}: {stored.ErrorText}");
                    Assert.Equal(version, stored.Timestamp);
                    Assert.Equal(MixedLoad.Content(client, path, version), stored.Data);
                }
                else
                {
                    Assert.Equal(CloudErrorCodes.NoSuchFile, stored.ErrorCode);
                }
            }
        }
    }

    private void CheckTheBooks(Dictionary<string, long>[] models)
    {
        var query = _schema is not null
            ? (Func<string, List<object[]>>)(sql => TestPostgres.Query(_schema, sql))
            : sql => SqliteQuery(Path.Combine(_folder, "load.db"), sql);
        var files = query("SELECT owner, COUNT(*), SUM(size) FROM files GROUP BY owner ORDER BY owner");
        // GROUP BY gives no row for an owner without files, so usage rows that have dropped to
        // zero are left out too. Both lists are sorted by owner and can be compared pair by pair.
        var usage = query("SELECT owner, files, bytes FROM usage WHERE files > 0 ORDER BY owner");

        Assert.Equal(models.Sum(m => m.Count), files.Sum(row => Convert.ToInt64(row[1])));
        Assert.Equal(files.Select(Row), usage.Select(Row));
        // Requests repeated after the kill must not register a user or an installation twice, so
        // each count stays at 64.
        Assert.Equal(Clients, query("SELECT id FROM users").Count);
        Assert.Equal(Clients, query("SELECT id FROM installations").Count);

        // The stores return numbers in different types, such as decimal for a PostgreSQL SUM over
        // bigint. As long values, owner 3 with 2 files of 500 bytes in all reads "3 2 500" on both
        // sides.
        static string Row(object[] row) => string.Join(' ', row.Select(v => Convert.ToInt64(v)));
    }

    private static List<object[]> SqliteQuery(string path, string sql)
    {
        // Without pooling the file is closed on dispose; a pooled handle could block the deletion
        // of the folder on Windows.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            // Each row needs an array of its own, as GetValues overwrites the one it is given.
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }

        return rows;
    }

    public sealed class OnSqlite : LoadTests
    {
        protected override StoreKind Store => StoreKind.Sqlite;
    }

    [OnPostgres]
    public sealed class OnPostgres : LoadTests
    {
        protected override StoreKind Store => StoreKind.Postgres;
    }
}
