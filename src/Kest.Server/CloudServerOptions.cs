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

    /// <summary>The SQLite database file; created with its folder when missing.</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>The key every request must carry in <see cref="CloudProtocol.ApiKeyHeader"/>. Required.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; stored hashes keep their own count until their next successful check.</summary>
    public int Pbkdf2Iterations { get; set; } = 600_000;

    /// <summary>Requests without a user work in the shared anonymous space.</summary>
    public bool AllowAnonymous { get; set; } = true;

    /// <summary>The first request naming an unknown user creates that account with the password it gives.</summary>
    public bool AutoCreateUsers { get; set; } = true;

    /// <summary>The account route may create accounts.</summary>
    public bool AllowRegistration { get; set; } = true;

    /// <summary>Largest file, in bytes.</summary>
    public long MaxFileBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Largest request body, in bytes, enforced by the web server for every request.</summary>
    public long MaxRequestBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Longest file path, in UTF-16 code units.</summary>
    public int MaxPathLength { get; set; } = CloudProtocol.DefaultMaxPathLength;

    /// <summary>Loopback port for <see cref="CloudServerHost"/>; 0 takes a free one.</summary>
    public int Port { get; set; }

    /// <summary>Throws when a setting cannot work, naming the setting and its value.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(DatabasePath))
        {
            throw new InvalidOperationException($"{SectionName}:{nameof(DatabasePath)} is empty: name the SQLite database file.");
        }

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
    }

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
