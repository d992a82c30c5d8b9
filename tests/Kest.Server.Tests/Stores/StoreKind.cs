namespace Openfield.Kest.Server.Tests;

/// <summary>The database a test's server runs on.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}
