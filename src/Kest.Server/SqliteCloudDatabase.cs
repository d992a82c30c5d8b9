/*
 * Supplies the SQLite side of the cloud store: opening configured connections, creating or
 * upgrading the schema, and queuing writers. Initialize brings the file to the current schema
 * version in one transaction. Every connection comes from Connect, which the caller disposes.
 * Writers inside the process queue on one semaphore through WriteTurnAsync, while a lock held by
 * another process is waited out by the busy timeout.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Openfield.Kest.Server;

/// <summary>The store in one SQLite file, in WAL mode: readers go on while one writer commits.</summary>
internal sealed class SqliteCloudDatabase : CloudDatabase
{
    private const int BusyTimeoutMs = 15_000;

    private readonly string _connectionString;

    // SQLite has one writer at a time and makes the others poll with growing sleeps; a queue in the
    // process hands the lock on at once, without a thread waiting for each writer
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteCloudDatabase(string path)
    {
        // A relative path is resolved once, against the current directory, so a later change of
        // directory cannot move the store.
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            // SQLite creates a missing file but not a missing folder; an existing folder is left
            // as it is.
            Directory.CreateDirectory(folder);
        }

        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
    }

    public override void Initialize()
    {
        using var connection = Connect();
        // the mode is kept in the file
        Execute(connection, "PRAGMA journal_mode = WAL;");
        // Switching to WAL has to come before this, as SQLite cannot do it inside a transaction.
        // From here to Commit everything is one unit: an exception rolls back both the tables and
        // the version number.
        using var transaction = BeginWrite(connection);
        using var read = Command(connection, "PRAGMA user_version;", transaction);
        var version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException($"The cloud database was written by a newer server (schema {version}; this one knows {SchemaVersion}).");
        }

        Execute(connection, """
            CREATE TABLE IF NOT EXISTS users (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL UNIQUE,
                algorithm TEXT NOT NULL,
                iterations INTEGER NOT NULL,
                salt BLOB NOT NULL,
                hash BLOB NOT NULL
            );
            CREATE TABLE IF NOT EXISTS files (
                owner INTEGER NOT NULL,
                path TEXT NOT NULL,
                timestamp INTEGER NOT NULL,
                size INTEGER NOT NULL,
                data BLOB NOT NULL,
                PRIMARY KEY (owner, path)
            );
            CREATE TABLE IF NOT EXISTS usage (
                owner INTEGER PRIMARY KEY,
                files INTEGER NOT NULL,
                bytes INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS installations (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                key_hash BLOB NOT NULL UNIQUE
            );
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash BLOB PRIMARY KEY,
                user_id INTEGER NOT NULL,
                expires INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions (expires);
            CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions (user_id);
            CREATE TABLE IF NOT EXISTS login_failures (
                key TEXT PRIMARY KEY,
                window_start INTEGER NOT NULL,
                failures INTEGER NOT NULL
            );
            """, transaction);
        // Needs the usage table created just above. An owner with files of 100 and 250 bytes gets
        // the row (owner, 2, 350). The new version number commits with these rows, so the count
        // does not run again and collide with them.
        if (version == 1)
        {
            // files stored before quotas were counted: count them once
            Execute(connection, "INSERT INTO usage (owner, files, bytes) SELECT owner, COUNT(*), SUM(size) FROM files GROUP BY owner;", transaction);
        }

        Execute(connection, $"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
    }

    public override void ReleaseConnections()
    {
        using var connection = new SqliteConnection(_connectionString);
        // The pool is found by connection string, so this connection is never opened.
        SqliteConnection.ClearPool(connection);
    }

    public override void Dispose()
    {
        base.Dispose();
        _writer.Dispose();
    }

    protected override async Task<IDisposable?> WriteTurnAsync(CancellationToken cancellationToken)
    {
        await _writer.WaitAsync(cancellationToken).ConfigureAwait(false);
        // A cancelled wait throws before this line, so a turn exists only when the semaphore was
        // really taken.
        return new Turn(_writer);
    }

    protected override DbConnection Connect()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            // Both settings belong to the connection and not to the file, so they are set at each
            // opening.
            connection.Open();
            // wait for a busy writer instead of failing, and never lose a committed save to a power cut
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}; PRAGMA synchronous = FULL;");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private sealed class Turn(SemaphoreSlim writer) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            // Only the first Dispose releases; a second release could let two writers in at once
            // or exceed the semaphore's maximum of 1.
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                writer.Release();
            }
        }
    }
}
