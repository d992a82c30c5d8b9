using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Openfield.Kest.Server;

/// <summary>
/// The cloud store running inside another program (the game), on 127.0.0.1 only. It reads no
/// configuration files and writes no log: the options given are all it knows.
/// </summary>
public sealed class CloudServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private CloudServerHost(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The server's root, for example http://127.0.0.1:49152/; give it to the client as is.</summary>
    public Uri Address { get; }

    /// <summary>
    /// Opens or creates the database and starts serving on 127.0.0.1 at <see cref="CloudServerOptions.Port"/>
    /// (0: a free port). Throws <see cref="InvalidOperationException"/> for bad options and the
    /// database's or socket's exception when either cannot be opened.
    /// </summary>
    public static async Task<CloudServerHost> StartAsync(CloudServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging();
        // the default console lifetime would take over Ctrl+C and SIGTERM from the game
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        CloudApp.AddCloudStore(builder, options);

        var app = builder.Build();
        app.UseRouting();
        CloudApp.MapCloudStore(app);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new CloudServerHost(app, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
    }

    /// <summary>Stops serving, lets running requests finish, and releases the database file.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        await _app.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Stops the server if it runs and frees everything it holds.</summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Starts and stops only when the game says so; leaves the process's signals alone.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken)
        {
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken)
        {
            return Task.CompletedTask;
        }
    }
}
