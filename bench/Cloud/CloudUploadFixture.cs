using Openfield.Bench.Quick;
using Openfield.Kest.Cloud;
using Openfield.Kest.Server;

namespace Openfield.Bench.Cloud;

/// <summary>
/// The cloud store on loopback over a SQLite file, with the shipped password cost, and 64 clients
/// that each upload 16 KiB at once. The baseline: 64 uploads without a user (each client in its own
/// installation's space). Measured: 64 uploads by named players, each logged in once beforehand, so
/// what is timed is a request carrying a session token, not a password check. Each call runs
/// <see cref="BurstsPerCall"/> such bursts one after the other.
/// </summary>
public sealed class CloudUploadFixture : IQuickCase
{
    private const int Clients = 64;
    private const int FileBytes = 16 * 1024;
    private const int BurstsPerCall = 8;
    private const string ApiKey = "bench-cloud-key-0123456789abcdef01";

    // in memory where the system has it: the disk's flush times would drown what is compared here
    private readonly string _folder = Directory.Exists("/dev/shm")
        ? Directory.CreateDirectory(Path.Combine("/dev/shm", "openfield-bench-cloud-" + Guid.NewGuid().ToString("N"))).FullName
        : Directory.CreateTempSubdirectory("openfield-bench-cloud-").FullName;
    private readonly CloudServerHost _host;
    private readonly HttpClient _http = new();
    private readonly CloudSessionCache _sessions = new();
    private readonly CloudWireClient[] _clients;
    private readonly byte[][] _data;
    private long _stamp = 1_700_000_000_000;

    public CloudUploadFixture()
    {
        _host = CloudServerHost.StartAsync(new CloudServerOptions
        {
            DatabasePath = Path.Combine(_folder, "bench.db"),
            ApiKey = ApiKey,
        }).GetAwaiter().GetResult();
        var wire = new CloudWireClient(_http, _host.Address, ApiKey, _sessions);
        _clients = Enumerable.Range(0, Clients).Select(i => wire.ForInstallation($"bench-installation-{i:D2}-0123456789")).ToArray();
        _data = Enumerable.Range(0, Clients).Select(i =>
        {
            var bytes = new byte[FileBytes];
            new Random(i).NextBytes(bytes);
            return bytes;
        }).ToArray();
        // the players' logins (one password check each) and the installations' first requests happen here, not in the rounds
        Burst(named: true);
        Burst(named: false);
    }

    public void Baseline() => Bursts(named: false);

    public void Measured() => Bursts(named: true);

    public void Dispose()
    {
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _sessions.Dispose();
        _http.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // one round's worth: a single burst of 64 requests swings too much with the scheduler to compare
    private void Bursts(bool named)
    {
        for (var i = 0; i < BurstsPerCall; i++)
        {
            Burst(named);
        }
    }

    private void Burst(bool named)
    {
        var stamp = Interlocked.Add(ref _stamp, Clients);
        var uploads = _clients.Select((client, i) => named
            ? client.UploadAsync("slots/slot1.kest", _data[i], stamp + i, $"player{i:D2}", $"password-of-player-{i:D2}")
            : client.UploadAsync("slots/slot1.kest", _data[i], stamp + i, null, null));
        var results = Task.WhenAll(uploads).GetAwaiter().GetResult();
        var failed = results.FirstOrDefault(r => !r.Succeeded);
        if (failed is not null)
        {
            throw new InvalidOperationException($"An upload failed with code {failed.ErrorCode}: {failed.ErrorText}");
        }
    }
}
