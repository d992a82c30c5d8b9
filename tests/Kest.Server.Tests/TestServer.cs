using Microsoft.Data.Sqlite;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>The real server on loopback over a SQLite file in a folder of its own.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string ApiKey = "test-api-key-7f3c";

    private readonly List<CloudWireClient> _clients = [];
    private CloudServerHost? _host;

    private TestServer(CloudServerOptions options, string folder)
    {
        Options = options;
        Folder = folder;
    }

    public CloudServerOptions Options { get; }

    public string Folder { get; }

    public Uri Address => _host?.Address ?? throw new InvalidOperationException("The server is not running.");

    public HttpClient Http { get; } = new();

    /// <summary>Starts a server with test settings (a cheap hash), changed by <paramref name="change"/>.</summary>
    public static async Task<TestServer> StartAsync(Action<CloudServerOptions>? change = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kest-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new CloudServerOptions
        {
            DatabasePath = Path.Combine(folder, "cloud.db"),
            ApiKey = ApiKey,
            Pbkdf2Iterations = 1000,
        };
        change?.Invoke(options);
        var server = new TestServer(options, folder);
        server._host = await CloudServerHost.StartAsync(options);
        return server;
    }

    public CloudWireClient Client(string apiKey = ApiKey)
    {
        var client = new CloudWireClient(Address, apiKey);
        _clients.Add(client);
        return client;
    }

    /// <summary>Stops the server and starts a new one on the same database file, with settings changed by <paramref name="change"/>.</summary>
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

    /// <summary>Runs a query on the database file itself, next to the server.</summary>
    public List<object[]> Query(string sql)
    {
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

    /// <summary>A request with the API key set, for what the wire client will not send.</summary>
    public HttpRequestMessage Request(HttpMethod method, string relative, string? apiKey = ApiKey)
    {
        var request = new HttpRequestMessage(method, new Uri(Address, relative));
        if (apiKey is not null)
        {
            request.Headers.Add(CloudProtocol.ApiKeyHeader, apiKey);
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
