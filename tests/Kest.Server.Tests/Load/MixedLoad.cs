using System.Collections.Concurrent;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>
/// Many clients, each a player with an account and an installation of its own, doing a fixed run of
/// uploads, downloads, look-ups and deletes on a few paths against whichever server processes are
/// alive. Each client is the only writer of its spaces, so it knows what the store must hold at
/// every step, and every answer is checked against that. A request that gets no answer may or may
/// not have been done; it is sent again, to another process, until one answers: uploads and deletes
/// mean the same the second time, so the client's picture stays exact.
/// </summary>
internal sealed class MixedLoad(ServerPool servers, string apiKey, int clients, int operations)
{
    private static readonly string[] Paths = ["n/slot0.kest", "n/slot1.kest", "n/slot2.kest", "n/deep/slot3.kest", "i/sync0.kest", "i/sync1.kest"];

    private readonly ConcurrentQueue<string> _problems = new();
    private int _done;
    private int _retries;

    /// <summary>Operations finished so far, all clients together.</summary>
    public int Done => Volatile.Read(ref _done);

    /// <summary>Requests sent again after no answer came.</summary>
    public int Retries => Volatile.Read(ref _retries);

    /// <summary>Every answer that did not match what the store must hold.</summary>
    public IReadOnlyCollection<string> Problems => _problems;

    public static string UserOf(int client) => $"load{client:D3}";

    public static string PasswordOf(int client) => $"pw-{client}-secret";

    public static string InstallationOf(int client) => $"load-installation-{client:D3}-7c1f";

    /// <summary>The bytes of version <paramref name="version"/> of a path of a client: different for every triple, so a mix-up shows.</summary>
    public static byte[] Content(int client, string path, long version) =>
        Bytes.Of((client * 1_000_003) + (Array.IndexOf(Paths, path) * 10_007) + (int)version, 100 + (int)(version % 1900));

    /// <summary>The paths a client works on: the first four as its user, the others without a user (its installation's space).</summary>
    public static IReadOnlyList<string> AllPaths => Paths;

    /// <summary>Runs every client to its end; gives back what each one's spaces must hold: path to version.</summary>
    public async Task<Dictionary<string, long>[]> RunAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        return await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => ClientAsync(http, c))));
    }

    private async Task<Dictionary<string, long>> ClientAsync(HttpClient http, int client)
    {
        using var sessions = new CloudSessionCache();
        var wires = new Dictionary<Uri, CloudWireClient>();
        var model = new Dictionary<string, long>(StringComparer.Ordinal);
        var random = new Random(client);
        var turn = client;
        for (var op = 1; op <= operations; op++)
        {
            var path = Paths[random.Next(Paths.Length)];
            var named = path.StartsWith("n/", StringComparison.Ordinal);
            var user = named ? UserOf(client) : null;
            var password = named ? PasswordOf(client) : null;
            var kind = random.Next(100);
            var retried = false;
            CloudFileResult? result = null;
            for (var attempt = 0; attempt < 400; attempt++)
            {
                var address = servers.Pick(turn++);
                if (!wires.TryGetValue(address, out var wire))
                {
                    wire = new CloudWireClient(http, address, apiKey, sessions).ForInstallation(InstallationOf(client));
                    wires[address] = wire;
                }

                result = kind switch
                {
                    < 40 => await wire.UploadAsync(path, Content(client, path, op), op, user, password),
                    < 70 => await wire.DownloadAsync(path, user, password),
                    < 85 => await wire.GetTimestampAsync(path, user, password),
                    _ => Wrap(await wire.DeleteAsync(path, user, password)),
                };
                if (result.ErrorCode != CloudErrorCodes.NetworkError)
                {
                    break;
                }

                retried = true;
                Interlocked.Increment(ref _retries);
                await Task.Delay(20);
            }

            Check(client, op, path, kind, retried, result!, model);
            Interlocked.Increment(ref _done);
        }

        return model;
    }

    private void Check(int client, int op, string path, int kind, bool retried, CloudFileResult result, Dictionary<string, long> model)
    {
        var what = $"client {client} op {op} on {path}";
        var held = model.TryGetValue(path, out var version);
        switch (kind)
        {
            case < 40:
                if (!result.Succeeded)
                {
                    Problem($"{what}: upload failed with {result.ErrorCode}: {result.ErrorText}");
                    return;
                }

                model[path] = op;
                break;
            case < 85:
                if (result.ErrorCode == CloudErrorCodes.NoSuchFile)
                {
                    if (held)
                    {
                        Problem($"{what}: the store lost version {version}");
                    }

                    return;
                }

                if (!result.Succeeded)
                {
                    Problem($"{what}: read failed with {result.ErrorCode}: {result.ErrorText}");
                    return;
                }

                if (!held || result.Timestamp != version)
                {
                    Problem($"{what}: the store holds version {result.Timestamp}, the client wrote {(held ? version : "none")}");
                    return;
                }

                var expected = Content(client, path, version);
                if (result.Size != expected.Length || (kind < 70 && !result.Data.AsSpan().SequenceEqual(expected)))
                {
                    Problem($"{what}: version {version} came back with other bytes ({result.Size} of {expected.Length})");
                }

                break;
            default:
                // a delete sent again may find its first try already done
                if (!(result.Succeeded && held) && !(result.ErrorCode == CloudErrorCodes.NoSuchFile && (!held || retried)))
                {
                    Problem($"{what}: delete answered {result.ErrorCode} ({result.ErrorText}) with the file {(held ? "there" : "absent")}");
                }

                model.Remove(path);
                break;
        }
    }

    private void Problem(string text)
    {
        if (_problems.Count < 50)
        {
            _problems.Enqueue(text);
        }
    }

    private static CloudFileResult Wrap(CloudResult result) => result as CloudFileResult ?? throw new InvalidOperationException("The wire client answers file results.");
}
