using Microsoft.Data.Sqlite;

namespace Openfield.Kest.Server;

/// <summary>A stored file without its bytes.</summary>
internal readonly record struct StoredFileInfo(long Timestamp, long Size);

/// <summary>An account row.</summary>
internal sealed record StoredUser(long Id, string Name, PasswordHash Password);

/// <summary>
/// The SQLite file behind the store. Every call opens a pooled connection of its own, so calls may
/// run on many threads at once; each write is one transaction.
/// </summary>
internal sealed class CloudDatabase
{
    /// <summary>Owner id of the anonymous space; account ids start at 1.</summary>
    public const long AnonymousOwner = 0;

    private const int SchemaVersion = 1;
    private const int BusyTimeoutMs = 15_000;

    private readonly string _connectionString;

    public CloudDatabase(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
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

    /// <summary>Creates the tables of a new file and refuses a file written by a newer server.</summary>
    public void Initialize()
    {
        using var connection = Open();
        // WAL lets readers go on while one writer commits; the mode is kept in the file
        Execute(connection, "PRAGMA journal_mode = WAL;");
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException($"The cloud database was written by a newer server (schema {version}; this one knows {SchemaVersion}).");
        }

        using var transaction = connection.BeginTransaction();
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
            PRAGMA user_version = 1;
            """, transaction);
        transaction.Commit();
    }

    /// <summary>Closes idle pooled connections so the file is free once the server stops.</summary>
    public void ReleaseConnections()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public StoredFileInfo? GetInfo(long owner, string path)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT timestamp, size FROM files WHERE owner = $owner AND path = $path;");
        command.Parameters.AddWithValue("$owner", owner);
        command.Parameters.AddWithValue("$path", path);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredFileInfo(reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    public (StoredFileInfo Info, byte[] Data)? GetFile(long owner, string path)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT timestamp, size, data FROM files WHERE owner = $owner AND path = $path;");
        command.Parameters.AddWithValue("$owner", owner);
        command.Parameters.AddWithValue("$path", path);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return (new StoredFileInfo(reader.GetInt64(0), reader.GetInt64(1)), reader.GetFieldValue<byte[]>(2));
    }

    public void PutFile(long owner, string path, long timestamp, byte[] data)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var command = Command(connection, """
            INSERT INTO files (owner, path, timestamp, size, data) VALUES ($owner, $path, $timestamp, $size, $data)
            ON CONFLICT (owner, path) DO UPDATE SET timestamp = excluded.timestamp, size = excluded.size, data = excluded.data;
            """, transaction);
        command.Parameters.AddWithValue("$owner", owner);
        command.Parameters.AddWithValue("$path", path);
        command.Parameters.AddWithValue("$timestamp", timestamp);
        command.Parameters.AddWithValue("$size", data.LongLength);
        command.Parameters.Add("$data", SqliteType.Blob).Value = data;
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>False when there was no such file.</summary>
    public bool DeleteFile(long owner, string path)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var command = Command(connection, "DELETE FROM files WHERE owner = $owner AND path = $path;", transaction);
        command.Parameters.AddWithValue("$owner", owner);
        command.Parameters.AddWithValue("$path", path);
        var removed = command.ExecuteNonQuery();
        transaction.Commit();
        return removed > 0;
    }

    public StoredUser? FindUser(string name)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT id, name, algorithm, iterations, salt, hash FROM users WHERE name = $name;");
        command.Parameters.AddWithValue("$name", name);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        var hash = new PasswordHash(reader.GetString(2), reader.GetInt32(3), reader.GetFieldValue<byte[]>(4), reader.GetFieldValue<byte[]>(5));
        return new StoredUser(reader.GetInt64(0), reader.GetString(1), hash);
    }

    /// <summary>The new account's id, or null when the name is taken (perhaps a moment ago, by another request).</summary>
    public long? TryCreateUser(string name, PasswordHash password)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var command = Command(connection, """
            INSERT INTO users (name, algorithm, iterations, salt, hash) VALUES ($name, $algorithm, $iterations, $salt, $hash)
            ON CONFLICT (name) DO NOTHING
            RETURNING id;
            """, transaction);
        command.Parameters.AddWithValue("$name", name);
        AddHash(command, password);
        var id = command.ExecuteScalar();
        transaction.Commit();
        return id is null ? null : Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Replaces a hash with one made with the current settings, unless it changed meanwhile.</summary>
    public void ReplacePassword(long id, PasswordHash old, PasswordHash replacement)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using var command = Command(connection, """
            UPDATE users SET algorithm = $algorithm, iterations = $iterations, salt = $salt, hash = $hash
            WHERE id = $id AND hash = $old;
            """, transaction);
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.Add("$old", SqliteType.Blob).Value = old.Hash;
        AddHash(command, replacement);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    private static void AddHash(SqliteCommand command, PasswordHash password)
    {
        command.Parameters.AddWithValue("$algorithm", password.Algorithm);
        command.Parameters.AddWithValue("$iterations", password.Iterations);
        command.Parameters.Add("$salt", SqliteType.Blob).Value = password.Salt;
        command.Parameters.Add("$hash", SqliteType.Blob).Value = password.Hash;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            // per-connection settings: wait for a busy writer instead of failing, and never lose
            // a committed save to a power cut
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}; PRAGMA synchronous = FULL;");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = Command(connection, sql, transaction);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        return command.ExecuteScalar();
    }
}
