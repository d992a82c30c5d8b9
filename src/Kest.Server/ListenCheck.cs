using System.Net;

namespace Openfield.Kest.Server;

/// <summary>
/// Keeps the standalone server from serving other machines with a key anyone can know: the key
/// shipped in appsettings.json, or one shorter than <see cref="MinKeyLength"/> characters, is fine
/// on this machine only.
/// </summary>
internal static class ListenCheck
{
    /// <summary>The key appsettings.json ships with, for a store on this machine.</summary>
    public const string ShippedKey = "openfield-local-cloud";

    public const int MinKeyLength = 32;

    /// <summary>Throws, saying how to set a key, when one of <paramref name="addresses"/> is reachable from other machines and the key is weak.</summary>
    public static void Require(IEnumerable<string> addresses, string apiKey)
    {
        var open = addresses.FirstOrDefault(a => !IsLoopback(a));
        if (open is null || (apiKey != ShippedKey && apiKey.Length >= MinKeyLength))
        {
            return;
        }

        var why = apiKey == ShippedKey ? "is the key shipped in appsettings.json, which anyone can read" : $"is only {apiKey.Length} characters long";
        throw new InvalidOperationException(
            $"Refusing to listen on {open}, which other machines can reach: {CloudServerOptions.SectionName}:{nameof(CloudServerOptions.ApiKey)} {why}. " +
            $"Give the server a random key of at least {MinKeyLength} characters in the environment variable {CloudServerOptions.SectionName}__{nameof(CloudServerOptions.ApiKey)} " +
            "(for example the output of: head -c 32 /dev/urandom | base64), or listen on 127.0.0.1 only.");
    }

    /// <summary>The addresses the configuration asks for: urls, http_ports, https_ports and Kestrel endpoints; the framework's loopback default when none.</summary>
    public static IReadOnlyList<string> ConfiguredAddresses(IConfiguration configuration)
    {
        var addresses = new List<string>();
        addresses.AddRange(Split(configuration["urls"]));
        addresses.AddRange(Split(configuration["http_ports"]).Select(port => $"http://*:{port}"));
        addresses.AddRange(Split(configuration["https_ports"]).Select(port => $"https://*:{port}"));
        addresses.AddRange(configuration.GetSection("Kestrel:Endpoints").GetChildren().Select(e => e["Url"]).OfType<string>());
        return addresses;
    }

    /// <summary>True for addresses only this machine reaches: localhost, 127.0.0.0/8, ::1.</summary>
    public static bool IsLoopback(string address)
    {
        var rest = address.Contains("://", StringComparison.Ordinal) ? address[(address.IndexOf("://", StringComparison.Ordinal) + 3)..] : address;
        string host;
        if (rest.StartsWith('['))
        {
            var close = rest.IndexOf(']', StringComparison.Ordinal);
            host = close < 0 ? rest : rest[1..close];
        }
        else
        {
            var end = rest.IndexOfAny([':', '/']);
            host = end < 0 ? rest : rest[..end];
        }

        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
    }

    private static IEnumerable<string> Split(string? list) =>
        (list ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
