namespace Openfield.Kest.Server;

/// <summary>Wiring shared by the standalone server and <see cref="CloudServerHost"/>.</summary>
internal static class CloudApp
{
    /// <summary>Opens (or creates) the database and registers the store; fails fast on bad settings.</summary>
    public static void AddCloudStore(WebApplicationBuilder builder, CloudServerOptions options)
    {
        options.Validate();
        var settings = options.Copy();
        var database = CloudDatabase.Open(settings);
        try
        {
            database.Initialize();
        }
        catch
        {
            database.Dispose();
            throw;
        }

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(database);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBytes;
            kestrel.AddServerHeader = false;
        });
    }

    public static void MapCloudStore(WebApplication app)
    {
        var options = app.Services.GetRequiredService<CloudServerOptions>();
        var database = app.Services.GetRequiredService<CloudDatabase>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Openfield.Kest.Server");
        new CloudEndpoints(options, database, logger).Map(app);
        // the file (SQLite) or the connection slots (PostgreSQL) are free once the server has stopped
        app.Lifetime.ApplicationStopped.Register(database.Dispose);
    }
}
