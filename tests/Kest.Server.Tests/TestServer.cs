using Microsoft.Data.Sqlite;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>
/// The real server on loopback, over a SQLite file in a folder of its own or over a schema of its
/// own in the test PostgreSQL.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string ApiKey = "test-api-key-7f3c";

    /// <summary>The installation the test's clients speak for when they name no user.</summary>
    public const string InstallationKey = "test-installation-5d1e0a9c";

    private readonly List<CloudWireClient> _clients = [];
    private readonly string? _schema;
    private CloudServerHost? _host;

    private TestServer(CloudServerOptions options, string folder, string? schema)
    {
        Options = options;
        Folder = folder;
        _schema = schema;
    }

    public CloudServerOptions Options { get; }

    public string Folder { get; }

    public StoreKind Store => _schema is null ? StoreKind.Sqlite : StoreKind.Postgres;

    public Uri Address => _host?.Address ?? throw new InvalidOperationException("The server is not running.");

    public HttpClient Http { get; } = new();

    /// <summary>Starts a server on <paramref name="store"/> with test settings (a cheap hash), changed by <paramref name="change"/>.</summary>
    public static async Task<TestServer> StartAsync(StoreKind store, Action<CloudServerOptions>? change = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kest-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new CloudServerOptions
        {
            DatabasePath = Path.Combine(folder, "cloud.db"),
            ApiKey = ApiKey,
            Pbkdf2Iterations = 1000,
        };
        string? schema = null;
        if (store == StoreKind.Postgres)
        {
            schema = TestPostgres.NewSchemaName();
            options.Database = CloudDatabaseKind.PostgreSql;
            options.ConnectionString = TestPostgres.CreateSchema(schema);
        }

        change?.Invoke(options);
        var server = new TestServer(options, folder, schema);
        try
        {
            server._host = await CloudServerHost.StartAsync(options);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    /// <summary>A client of its own (own sessions) that speaks for <see cref="InstallationKey"/> when it names no user.</summary>
    public CloudWireClient Client(string apiKey = ApiKey)
    {
        var client = new CloudWireClient(Address, apiKey);
        _clients.Add(client);
        return client.ForInstallation(InstallationKey);
    }

    /// <summary>Stops the server and starts a new one on the same database, with settings changed by <paramref name="change"/>.</summary>
    public async Task RestartAsync(Action<CloudServerOptions>? change = null)
    {
        await StopAsync();
        change?.Invoke(Options);
        _host = await CloudServerHost.StartAsync(Options);
    }

    public async Task StopAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
            _host = null;
        }
    }

    /// <summary>Runs a query on the database itself, next to the server.</summary>
    public List<object[]> Query(string sql)
    {
        if (_schema is not null)
        {
            return TestPostgres.Query(_schema, sql);
        }

        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Options.DatabasePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }

        return rows;
    }

    /// <summary>A request with the API key (and, by default, the test installation's key) set, for what the wire client will not send.</summary>
    public HttpRequestMessage Request(HttpMethod method, string relative, string? apiKey = ApiKey, string? installation = InstallationKey)
    {
        var request = new HttpRequestMessage(method, new Uri(Address, relative));
        if (apiKey is not null)
        {
            request.Headers.Add(CloudProtocol.ApiKeyHeader, apiKey);
        }

        if (installation is not null)
        {
            request.Headers.Add(CloudProtocol.InstallationHeader, installation);
        }

        return request;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        Http.Dispose();
        await StopAsync();
        if (_schema is not null)
        {
            TestPostgres.DropSchema(_schema);
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // a temp folder left behind is harmless
        }
    }
}
