using System.Security.Cryptography;
using Openfield.Engine;
using Openfield.Game.Packages.KestKit;

namespace Openfield.App;

/// <summary>
/// Gives a run of the game its cloud store. Unless a server is configured (the environment
/// variable <see cref="UrlVariable"/> or the persistent setting <see cref="UrlSetting"/>), the store
/// runs inside the game's process on a free loopback port, with its database in the data folder,
/// started when the game first asks for it; the address and key reach the game as the runtime's
/// <see cref="CloudEndpoint"/> service.
/// </summary>
/// <remarks>
/// The embedded store's API key is drawn at random for each run unless one is configured
/// (<see cref="KeyVariable"/> or <see cref="KeySetting"/>); it is never written down.
/// </remarks>
public static class CloudHosting
{
    public const string UrlVariable = "OPENFIELD_CLOUD_URL";
    public const string KeyVariable = "OPENFIELD_CLOUD_KEY";
    public const string UrlSetting = "Kest.CloudUrl";
    public const string KeySetting = "Kest.CloudApiKey";

    /// <summary>The embedded store's database, relative to the data folder.</summary>
    public const string DatabaseFile = "cloud/kest-cloud.db";

    /// <summary>Password-hash work factor of the embedded store.</summary>
    public const int Pbkdf2Iterations = 600_000;

    /// <summary>
    /// Adds the runtime's <see cref="CloudEndpoint"/>: the configured server, or the embedded store
    /// (stopped when the runtime quits). <paramref name="variable"/> reads the environment
    /// (the process's by default); <paramref name="pbkdf2Iterations"/> is lowered by tests.
    /// </summary>
    public static CloudEndpoint Install(Runtime runtime, Func<string, string?>? variable = null, int pbkdf2Iterations = Pbkdf2Iterations)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        variable ??= Environment.GetEnvironmentVariable;
        var endpoint = Choose(runtime, variable, pbkdf2Iterations);
        runtime.Services.Add(endpoint);
        return endpoint;
    }

    private static CloudEndpoint Choose(Runtime runtime, Func<string, string?> variable, int pbkdf2Iterations)
    {
        var url = FirstSet(variable(UrlVariable), runtime.Settings.GetString(UrlSetting, ""));
        var key = FirstSet(variable(KeyVariable), runtime.Settings.GetString(KeySetting, ""));
        if (url.Length > 0)
        {
            return key.Length == 0
                ? CloudEndpoint.Unavailable($"A cloud server is configured at {url}, but no API key: set {KeyVariable}.", url)
                : CloudEndpoint.At(url, key);
        }

        if (runtime.DataFolder is not { } folder)
        {
            return CloudEndpoint.Unavailable("This run keeps no save folder, so the local cloud store has nowhere for its database.");
        }

        // a key of this run only: nothing outside the process needs it
        var apiKey = key.Length > 0 ? key : Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var store = new EmbeddedCloudStore(Path.Combine(folder, DatabaseFile), apiKey, pbkdf2Iterations);
        runtime.Services.Add(store);
        return CloudEndpoint.OnDemand(apiKey, store.StartAsync);
    }

    private static string FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v))?.Trim() ?? "";
}
