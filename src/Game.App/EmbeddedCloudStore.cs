using Openfield.Kest.Server;

namespace Openfield.App;

/// <summary>The cloud store inside the game's process: started once, on demand; stopped in the background when the runtime quits.</summary>
internal sealed class EmbeddedCloudStore(string databasePath, string apiKey, int pbkdf2Iterations) : IDisposable
{
    private Task<CloudServerHost>? starting;

    public async Task<Uri> StartAsync()
    {
        starting ??= CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = databasePath,
            ApiKey = apiKey,
            Pbkdf2Iterations = pbkdf2Iterations,
        });
        return (await starting.ConfigureAwait(false)).Address;
    }

    public void Dispose()
    {
        var stopping = starting;
        starting = null;
        if (stopping is not null)
        {
            // the game does not wait for it; a store still starting stops once it has started
            _ = StopAsync(stopping);
        }
    }

    private static async Task StopAsync(Task<CloudServerHost> started)
    {
        try
        {
            await (await started.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a store that never started has nothing to stop
        }
    }
}
