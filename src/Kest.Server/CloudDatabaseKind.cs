namespace Openfield.Kest.Server;

/// <summary>The database behind the store.</summary>
public enum CloudDatabaseKind
{
    /// <summary>A SQLite file: the embedded default, for one server process.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database, which several server processes may share.</summary>
    PostgreSql,
}
