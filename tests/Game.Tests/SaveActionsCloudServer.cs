using Openfield.Engine;
using Openfield.Game.Packages.KestKit;
using Openfield.Kest.Cloud;
using Openfield.Kest.Server;

namespace Openfield.Game.Tests;

/// <summary>
/// The real cloud store on 127.0.0.1 over a SQLite file in a temporary folder, with a cheap
/// password hash; handed to a runtime the way the executable hands it its own store.
/// </summary>
public sealed class SaveActionsCloudServer : IAsyncDisposable
{
    public const string ApiKey = "save-actions-test-key";

    private readonly CloudServerHost host;

    private SaveActionsCloudServer(CloudServerHost host, string folder)
    {
        this.host = host;
        Folder = folder;
        Wire = new CloudWireClient(host.Address, ApiKey);
    }

    public string Folder { get; }

    public string Url => host.Address.ToString();

    /// <summary>A wire client for checking what the server holds, past the game's client.</summary>
    public CloudWireClient Wire { get; }

    /// <summary>Makes this store the cloud store of <paramref name="runtime"/>, as one running inside its process.</summary>
    public CloudEndpoint HandTo(Runtime runtime)
    {
        var endpoint = CloudEndpoint.At(Url, ApiKey, embedded: true);
        runtime.Services.Add(endpoint);
        return endpoint;
    }

    /// <summary>A store over the database the game's own store keeps in <paramref name="saveFolder"/>.</summary>
    public static Task<SaveActionsCloudServer> StartInAsync(string saveFolder) =>
        StartAsync(o => o.DatabasePath = Path.Combine(saveFolder, "cloud", "kest-cloud.db"));

    public static async Task<SaveActionsCloudServer> StartAsync(Action<CloudServerOptions>? change = null)
    {
        var folder = Directory.CreateTempSubdirectory("openfield-cloud-").FullName;
        var options = new CloudServerOptions
        {
            DatabasePath = Path.Combine(folder, "cloud.db"),
            ApiKey = ApiKey,
            Pbkdf2Iterations = 1000,
        };
        change?.Invoke(options);
        return new SaveActionsCloudServer(await CloudServerHost.StartAsync(options), folder);
    }

    public async ValueTask DisposeAsync()
    {
        Wire.Dispose();
        await host.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
