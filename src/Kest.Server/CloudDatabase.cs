using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Openfield.Kest.Server;

/// <summary>
/// The database behind the store, the same statements on SQLite and PostgreSQL. Every call opens
/// a pooled connection of its own, so calls may run on many threads (and, on PostgreSQL, in many
/// processes) at once; each write is one transaction.
/// </summary>
/// <remarks>
/// Owners of files: accounts have ids from 1 up, the shared space is 0, and installations have
/// negative ids (the negated id of their row in <c>installations</c>), so one files table and one
/// quota table serve them all.
/// </remarks>
internal abstract class CloudDatabase : IDisposable
{
    /// <summary>Owner id of the shared space.</summary>
    public const long SharedOwner = 0;

    /// <summary>The schema this server writes; a database with a higher one was written by a newer server.</summary>
    protected const int SchemaVersion = 2;

    /// <summary>The database the options name, not yet initialised.</summary>
    public static CloudDatabase Open(CloudServerOptions options)
    {
        return options.Database == CloudDatabaseKind.PostgreSql
            ? new PostgresCloudDatabase(options.ConnectionString)
            : new SqliteCloudDatabase(options.DatabasePath);
    }

    /// <summary>Creates the tables of a new database, brings an older one up to date, and refuses one written by a newer server.</summary>
    public abstract void Initialize();

    /// <summary>Closes idle pooled connections, so the file (SQLite) or the server's connection slots (PostgreSQL) are free.</summary>
    public abstract void ReleaseConnections();

    public virtual void Dispose()
    {
        ReleaseConnections();
    }

    public StoredFileInfo? GetInfo(long owner, string path)
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT timestamp, size FROM files WHERE owner = @owner AND path = @path;");
        Add(command, "@owner", owner);
        Add(command, "@path", path);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredFileInfo(reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    public (StoredFileInfo Info, byte[] Data)? GetFile(long owner, string path)
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT timestamp, size, data FROM files WHERE owner = @owner AND path = @path;");
        Add(command, "@owner", owner);
        Add(command, "@path", path);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        return (new StoredFileInfo(reader.GetInt64(0), reader.GetInt64(1)), reader.GetFieldValue<byte[]>(2));
    }

    /// <summary><see cref="PutFile"/> in the database's turn for writers (see <see cref="WriteTurnAsync"/>).</summary>
    public async Task<PutOutcome> PutFileAsync(long owner, string path, long timestamp, byte[] data, Quota quota, CancellationToken cancellationToken)
    {
        using var turn = await WriteTurnAsync(cancellationToken).ConfigureAwait(false);
        return PutFile(owner, path, timestamp, data, quota);
    }

    /// <summary><see cref="DeleteFile"/> in the database's turn for writers.</summary>
    public async Task<bool> DeleteFileAsync(long owner, string path, CancellationToken cancellationToken)
    {
        using var turn = await WriteTurnAsync(cancellationToken).ConfigureAwait(false);
        return DeleteFile(owner, path);
    }

    /// <summary>Stores the file unless that takes its owner past the quota; the old copy then stays.</summary>
    public PutOutcome PutFile(long owner, string path, long timestamp, byte[] data, Quota quota)
    {
        using var connection = Connect();
        using var transaction = BeginWrite(connection);
        // the owner's usage row is locked first, so writes of one owner take turns and the sums stay exact
        var usage = LockUsage(connection, transaction, owner);
        long? oldSize;
        using (var find = Command(connection, "SELECT size FROM files WHERE owner = @owner AND path = @path;", transaction))
        {
            Add(find, "@owner", owner);
            Add(find, "@path", path);
            oldSize = find.ExecuteScalar() is { } found and not DBNull ? Convert.ToInt64(found, CultureInfo.InvariantCulture) : null;
        }

        var after = new Usage(usage.Files + (oldSize is null ? 1 : 0), usage.Bytes - (oldSize ?? 0) + data.LongLength);
        if (!quota.Allows(usage, after))
        {
            transaction.Rollback();
            return new PutOutcome(false, usage);
        }

        using (var put = Command(connection, """
            INSERT INTO files (owner, path, timestamp, size, data) VALUES (@owner, @path, @timestamp, @size, @data)
            ON CONFLICT (owner, path) DO UPDATE SET timestamp = excluded.timestamp, size = excluded.size, data = excluded.data;
            """, transaction))
        {
            Add(put, "@owner", owner);
            Add(put, "@path", path);
            Add(put, "@timestamp", timestamp);
            Add(put, "@size", data.LongLength);
            Add(put, "@data", data);
            put.ExecuteNonQuery();
        }

        SetUsage(connection, transaction, owner, after);
        transaction.Commit();
        return new PutOutcome(true, after);
    }

    /// <summary>False when there was no such file.</summary>
    public bool DeleteFile(long owner, string path)
    {
        using var connection = Connect();
        using var transaction = BeginWrite(connection);
        var usage = LockUsage(connection, transaction, owner);
        object? removed;
        using (var command = Command(connection, "DELETE FROM files WHERE owner = @owner AND path = @path RETURNING size;", transaction))
        {
            Add(command, "@owner", owner);
            Add(command, "@path", path);
            removed = command.ExecuteScalar();
        }

        if (removed is null or DBNull)
        {
            transaction.Rollback();
            return false;
        }

        SetUsage(connection, transaction, owner, new Usage(usage.Files - 1, usage.Bytes - Convert.ToInt64(removed, CultureInfo.InvariantCulture)));
        transaction.Commit();
        return true;
    }

    public StoredUser? FindUser(string name)
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT id, name, algorithm, iterations, salt, hash FROM users WHERE name = @name;");
        Add(command, "@name", name);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        var hash = new PasswordHash(reader.GetString(2), checked((int)reader.GetInt64(3)), reader.GetFieldValue<byte[]>(4), reader.GetFieldValue<byte[]>(5));
        return new StoredUser(reader.GetInt64(0), reader.GetString(1), hash);
    }

    /// <summary>The new account's id, or null when the name is taken (perhaps a moment ago, by another request).</summary>
    public long? TryCreateUser(string name, PasswordHash password)
    {
        using var connection = Connect();
        using var transaction = BeginWrite(connection);
        using var command = Command(connection, """
            INSERT INTO users (name, algorithm, iterations, salt, hash) VALUES (@name, @algorithm, @iterations, @salt, @hash)
            ON CONFLICT (name) DO NOTHING
            RETURNING id;
            """, transaction);
        Add(command, "@name", name);
        AddHash(command, password);
        var id = command.ExecuteScalar();
        transaction.Commit();
        return id is null or DBNull ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    /// <summary>Replaces a hash with one made with the current settings, unless it changed meanwhile.</summary>
    public void ReplacePassword(long id, PasswordHash old, PasswordHash replacement)
    {
        using var connection = Connect();
        using var transaction = BeginWrite(connection);
        using var command = Command(connection, """
            UPDATE users SET algorithm = @algorithm, iterations = @iterations, salt = @salt, hash = @hash
            WHERE id = @id AND hash = @old;
            """, transaction);
        Add(command, "@id", id);
        Add(command, "@old", old.Hash);
        AddHash(command, replacement);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>Removes the account with its sessions and files; false when there is none.</summary>
    public bool RemoveUser(string name)
    {
        using var connection = Connect();
        using var transaction = BeginWrite(connection);
        object? id;
        using (var find = Command(connection, "DELETE FROM users WHERE name = @name RETURNING id;", transaction))
        {
            Add(find, "@name", name);
            id = find.ExecuteScalar();
        }

        if (id is null or DBNull)
        {
            transaction.Rollback();
            return false;
        }

        foreach (var sql in new[]
        {
            "DELETE FROM sessions WHERE user_id = @id;",
            "DELETE FROM files WHERE owner = @id;",
            "DELETE FROM usage WHERE owner = @id;",
        })
        {
            using var command = Command(connection, sql, transaction);
            Add(command, "@id", Convert.ToInt64(id, CultureInfo.InvariantCulture));
            command.ExecuteNonQuery();
        }

        transaction.Commit();
        return true;
    }

    /// <summary>The owner id of the installation whose key hashes to <paramref name="keyHash"/>, made on its first request.</summary>
    public long InstallationOwner(byte[] keyHash)
    {
        using var connection = Connect();
        using (var find = Command(connection, "SELECT id FROM installations WHERE key_hash = @hash;"))
        {
            Add(find, "@hash", keyHash);
            if (find.ExecuteScalar() is { } found and not DBNull)
            {
                return -Convert.ToInt64(found, CultureInfo.InvariantCulture);
            }
        }

        using var transaction = BeginWrite(connection);
        using var command = Command(connection, """
            INSERT INTO installations (key_hash) VALUES (@hash)
            ON CONFLICT (key_hash) DO UPDATE SET key_hash = excluded.key_hash
            RETURNING id;
            """, transaction);
        Add(command, "@hash", keyHash);
        var id = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        transaction.Commit();
        return -id;
    }

    /// <summary>Stores a session by its token's hash, and drops sessions whose time has passed.</summary>
    public void CreateSession(byte[] tokenHash, long userId, long expiresMs, long nowMs)
    {
        using var connection = Connect();
        using var transaction = BeginWrite(connection);
        using (var sweep = Command(connection, "DELETE FROM sessions WHERE expires <= @now;", transaction))
        {
            Add(sweep, "@now", nowMs);
            sweep.ExecuteNonQuery();
        }

        using (var insert = Command(connection, "INSERT INTO sessions (token_hash, user_id, expires) VALUES (@hash, @user, @expires);", transaction))
        {
            Add(insert, "@hash", tokenHash);
            Add(insert, "@user", userId);
            Add(insert, "@expires", expiresMs);
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>The account of a session that has not ended, or null.</summary>
    public long? FindSession(byte[] tokenHash, long nowMs)
    {
        using var connection = Connect();
        using var command = Command(connection, "SELECT user_id FROM sessions WHERE token_hash = @hash AND expires > @now;");
        Add(command, "@hash", tokenHash);
        Add(command, "@now", nowMs);
        return command.ExecuteScalar() is { } found and not DBNull ? Convert.ToInt64(found, CultureInfo.InvariantCulture) : null;
    }

    public void EndSession(byte[] tokenHash)
    {
        using var connection = Connect();
        using var transaction = BeginWrite(connection);
        using var command = Command(connection, "DELETE FROM sessions WHERE token_hash = @hash;", transaction);
        Add(command, "@hash", tokenHash);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>The failures counted under each key in windows that began after <paramref name="sinceMs"/>, with each window's start.</summary>
    public IReadOnlyDictionary<string, (long Failures, long WindowStart)> FailuresOf(IEnumerable<string> keys, long sinceMs)
    {
        var found = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        using var connection = Connect();
        foreach (var key in keys)
        {
            using var command = Command(connection, "SELECT failures, window_start FROM login_failures WHERE key = @key AND window_start > @since;");
            Add(command, "@key", key);
            Add(command, "@since", sinceMs);
            using var reader = command.ExecuteReader();
            if (reader.Read())
            {
                found[key] = (reader.GetInt64(0), reader.GetInt64(1));
            }
        }

        return found;
    }

    /// <summary>Counts one failed login under each key; a window older than <paramref name="windowMs"/> starts afresh.</summary>
    public void RecordFailure(IEnumerable<string> keys, long nowMs, long windowMs)
    {
        using var connection = Connect();
        using var transaction = BeginWrite(connection);
        foreach (var key in keys)
        {
            using var command = Command(connection, """
                INSERT INTO login_failures (key, window_start, failures) VALUES (@key, @now, 1)
                ON CONFLICT (key) DO UPDATE SET
                    failures = CASE WHEN login_failures.window_start <= @cutoff THEN 1 ELSE login_failures.failures + 1 END,
                    window_start = CASE WHEN login_failures.window_start <= @cutoff THEN @now ELSE login_failures.window_start END;
                """, transaction);
            Add(command, "@key", key);
            Add(command, "@now", nowMs);
            Add(command, "@cutoff", nowMs - windowMs);
            command.ExecuteNonQuery();
        }

        using (var sweep = Command(connection, "DELETE FROM login_failures WHERE window_start <= @cutoff;", transaction))
        {
            Add(sweep, "@cutoff", nowMs - windowMs);
            sweep.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// Waits, without holding a thread, until this process may write; null when the database itself
    /// lets writers take turns well (PostgreSQL locks rows).
    /// </summary>
    protected virtual Task<IDisposable?> WriteTurnAsync(CancellationToken cancellationToken) => Task.FromResult<IDisposable?>(null);

    /// <summary>An open connection with the per-connection settings applied.</summary>
    protected abstract DbConnection Connect();

    /// <summary>A transaction that may write; SQLite takes the write lock at once, so a read inside never has to upgrade.</summary>
    protected virtual DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction();

    protected static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    protected static void Execute(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        using var command = Command(connection, sql, transaction);
        command.ExecuteNonQuery();
    }

    protected static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.DbType = value switch
        {
            long or int => DbType.Int64,
            byte[] => DbType.Binary,
            _ => DbType.String,
        };
        parameter.Value = value is int small ? (long)small : value;
        command.Parameters.Add(parameter);
    }

    private static Usage LockUsage(DbConnection connection, DbTransaction transaction, long owner)
    {
        // an upsert that changes nothing still locks the row (PostgreSQL) and hands back its values
        using var command = Command(connection, """
            INSERT INTO usage (owner, files, bytes) VALUES (@owner, 0, 0)
            ON CONFLICT (owner) DO UPDATE SET files = usage.files
            RETURNING files, bytes;
            """, transaction);
        Add(command, "@owner", owner);
        using var reader = command.ExecuteReader();
        reader.Read();
        return new Usage(reader.GetInt64(0), reader.GetInt64(1));
    }

    private static void SetUsage(DbConnection connection, DbTransaction transaction, long owner, Usage usage)
    {
        using var command = Command(connection, "UPDATE usage SET files = @files, bytes = @bytes WHERE owner = @owner;", transaction);
        Add(command, "@owner", owner);
        Add(command, "@files", usage.Files);
        Add(command, "@bytes", usage.Bytes);
        command.ExecuteNonQuery();
    }

    private static void AddHash(DbCommand command, PasswordHash password)
    {
        Add(command, "@algorithm", password.Algorithm);
        Add(command, "@iterations", (long)password.Iterations);
        Add(command, "@salt", password.Salt);
        Add(command, "@hash", password.Hash);
    }
}
