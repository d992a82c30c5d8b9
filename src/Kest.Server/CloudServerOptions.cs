using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server;

/// <summary>
/// Settings of the cloud store's server. The standalone server reads them from the configuration
/// section <see cref="SectionName"/> (appsettings.json, environment variables such as
/// <c>CloudServer__ApiKey</c>, command-line arguments); the game fills them in itself.
/// </summary>
public sealed class CloudServerOptions
{
    /// <summary>The configuration section the standalone server binds.</summary>
    public const string SectionName = "CloudServer";

    /// <summary>Which database keeps the store: SQLite (one server process) or PostgreSQL (one or more).</summary>
    public CloudDatabaseKind Database { get; set; } = CloudDatabaseKind.Sqlite;

    /// <summary>The SQLite database file; created with its folder when missing. Used with <see cref="CloudDatabaseKind.Sqlite"/>.</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>The PostgreSQL connection string (host, port, database, user name, password). Used with <see cref="CloudDatabaseKind.PostgreSql"/>.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>The key every request must carry in <see cref="CloudProtocol.ApiKeyHeader"/>. Required.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; stored hashes keep their own count until their next successful check.</summary>
    public int Pbkdf2Iterations { get; set; } = 600_000;

    /// <summary>Requests without a user are served, in the space <see cref="SyncSpace"/> says.</summary>
    public bool AllowAnonymous { get; set; } = true;

    /// <summary>Where requests without a user work: each installation's own space (by its key), or one space shared by all.</summary>
    public CloudSyncSpace SyncSpace { get; set; } = CloudSyncSpace.Installation;

    /// <summary>The first login naming an unknown user creates that account with the password it gives.</summary>
    public bool AutoCreateUsers { get; set; } = true;

    /// <summary>The account route may create accounts.</summary>
    public bool AllowRegistration { get; set; } = true;

    /// <summary>
    /// Accounts come only from the server's <c>add-user</c> command: neither a first login nor the
    /// account route creates one, whatever <see cref="AutoCreateUsers"/> and <see cref="AllowRegistration"/> say.
    /// </summary>
    public bool AdministratorCreatesAccounts { get; set; }

    /// <summary>Minutes a session token stays valid after its login.</summary>
    public int SessionMinutes { get; set; } = 60;

    /// <summary>Failed logins one user name may have within <see cref="LoginFailureWindowSeconds"/>; past them its logins answer 429.</summary>
    public int LoginFailuresPerUser { get; set; } = 5;

    /// <summary>Failed logins one client address may have within <see cref="LoginFailureWindowSeconds"/>; past them its logins answer 429.</summary>
    public int LoginFailuresPerAddress { get; set; } = 100;

    /// <summary>The window, in seconds, over which failed logins are counted; it starts at the first failure.</summary>
    public int LoginFailureWindowSeconds { get; set; } = 900;

    /// <summary>
    /// A header that names the client's address (the last entry counts), set by a proxy in front of
    /// the store; empty takes the connection's address. Set it only behind a proxy that always sets it.
    /// </summary>
    public string ClientAddressHeader { get; set; } = "";

    /// <summary>Most files one owner (user, installation, shared space) may keep; 0 for no limit.</summary>
    public long QuotaFiles { get; set; } = 1000;

    /// <summary>Most bytes one owner may keep, all files together; 0 for no limit.</summary>
    public long QuotaBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Largest file, in bytes.</summary>
    public long MaxFileBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Largest request body, in bytes, enforced by the web server for every request.</summary>
    public long MaxRequestBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Longest file path, in UTF-16 code units.</summary>
    public int MaxPathLength { get; set; } = CloudProtocol.DefaultMaxPathLength;

    /// <summary>Loopback port for <see cref="CloudServerHost"/>; 0 takes a free one.</summary>
    public int Port { get; set; }

    /// <summary>The clock sessions and login limits run on; tests and tools may set their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Throws when a setting cannot work, naming the setting and its value.</summary>
    public void Validate()
    {
        if (Database == CloudDatabaseKind.Sqlite && string.IsNullOrWhiteSpace(DatabasePath))
        {
            throw new InvalidOperationException($"{SectionName}:{nameof(DatabasePath)} is empty: name the SQLite database file.");
        }

        if (Database == CloudDatabaseKind.PostgreSql && string.IsNullOrWhiteSpace(ConnectionString))
        {
            throw new InvalidOperationException($"{SectionName}:{nameof(ConnectionString)} is empty: give the PostgreSQL connection string, best in the environment variable {SectionName}__{nameof(ConnectionString)}.");
        }

        if (!Enum.IsDefined(Database))
        {
            throw new InvalidOperationException($"{SectionName}:{nameof(Database)} is {Database}; it must be {CloudDatabaseKind.Sqlite} or {CloudDatabaseKind.PostgreSql}.");
        }

        if (!Enum.IsDefined(SyncSpace))
        {
            throw new InvalidOperationException($"{SectionName}:{nameof(SyncSpace)} is {SyncSpace}; it must be {CloudSyncSpace.Installation} or {CloudSyncSpace.Shared}.");
        }

        ArgumentNullException.ThrowIfNull(Clock, nameof(Clock));

        if (string.IsNullOrEmpty(ApiKey))
        {
            throw new InvalidOperationException($"{SectionName}:{nameof(ApiKey)} is empty: set it in appsettings.json or the environment variable {SectionName}__{nameof(ApiKey)}.");
        }

        Require(Pbkdf2Iterations >= 1, nameof(Pbkdf2Iterations), Pbkdf2Iterations, "at least 1");
        Require(MaxFileBytes >= 1, nameof(MaxFileBytes), MaxFileBytes, "at least 1");
        Require(MaxFileBytes <= Array.MaxLength, nameof(MaxFileBytes), MaxFileBytes, $"at most {Array.MaxLength}");
        Require(MaxRequestBytes >= 1, nameof(MaxRequestBytes), MaxRequestBytes, "at least 1");
        Require(MaxPathLength is >= 1 and <= 4096, nameof(MaxPathLength), MaxPathLength, "between 1 and 4096");
        Require(Port is >= 0 and <= 65535, nameof(Port), Port, "between 0 and 65535");
        Require(SessionMinutes is >= 1 and <= 525_600, nameof(SessionMinutes), SessionMinutes, "between 1 and 525600 (a year)");
        Require(LoginFailuresPerUser >= 1, nameof(LoginFailuresPerUser), LoginFailuresPerUser, "at least 1");
        Require(LoginFailuresPerAddress >= 1, nameof(LoginFailuresPerAddress), LoginFailuresPerAddress, "at least 1");
        Require(LoginFailureWindowSeconds is >= 1 and <= 86_400, nameof(LoginFailureWindowSeconds), LoginFailureWindowSeconds, "between 1 and 86400 (a day)");
        Require(QuotaFiles >= 0, nameof(QuotaFiles), QuotaFiles, "0 (no limit) or more");
        Require(QuotaBytes >= 0, nameof(QuotaBytes), QuotaBytes, "0 (no limit) or more");
    }

    /// <summary>A first login of an unknown name creates the account.</summary>
    internal bool CreatesOnFirstLogin => AutoCreateUsers && !AdministratorCreatesAccounts;

    /// <summary>The account route creates accounts.</summary>
    internal bool CreatesOnRequest => AllowRegistration && !AdministratorCreatesAccounts;

    // the server keeps its own copy, so a caller changing the object later changes nothing
    internal CloudServerOptions Copy()
    {
        return (CloudServerOptions)MemberwiseClone();
    }

    private static void Require(bool ok, string name, long value, string rule)
    {
        if (!ok)
        {
            throw new InvalidOperationException($"{SectionName}:{name} is {value}; it must be {rule}.");
        }
    }
}
