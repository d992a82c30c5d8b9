using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Openfield.Kest.Cloud;

namespace Openfield.Kest.Server.Tests;

/// <summary>The server as its own process, configured the way a deployment configures it.</summary>
public sealed partial class StandaloneServerTests : IDisposable
{
    private static readonly TimeSpan StartGuard = TimeSpan.FromSeconds(90);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kest-server-tests", Guid.NewGuid().ToString("N"));

    public StandaloneServerTests()
    {
        Directory.CreateDirectory(_folder);
    }

    [Fact]
    public async Task Environment_variables_configure_it()
    {
        var database = Path.Combine(_folder, "env.db");
        var environment = new Dictionary<string, string>
        {
            ["CloudServer__ApiKey"] = "env-key",
            ["CloudServer__DatabasePath"] = database,
            ["CloudServer__Pbkdf2Iterations"] = "1000",
            ["CloudServer__MaxFileBytes"] = "100",
        };

        await RunServerAsync(environment, async address =>
        {
            using var client = new CloudWireClient(address, "env-key");
            Assert.True((await client.UploadAsync("a.kest", Bytes.Of(1, 100), 5, "alice", "pw")).Succeeded);
            Assert.Equal(Bytes.Of(1, 100), (await client.DownloadAsync("a.kest", "alice", "pw")).Data);
            Assert.Equal(CloudErrorCodes.TooLarge, (await client.UploadAsync("b.kest", Bytes.Of(1, 101), 5, "alice", "pw")).ErrorCode);
            using var wrongKey = new CloudWireClient(address, "openfield-local-cloud");
            Assert.Equal(CloudErrorCodes.BadApiKey, (await wrongKey.DownloadAsync("a.kest", "alice", "pw")).ErrorCode);
        });

        Assert.True(File.Exists(database));
    }

    [Fact]
    public async Task The_shipped_appsettings_configure_it_with_the_database_beside_it()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), Path.Combine(_folder, "appsettings.json"));
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "appsettings.json")));
        var section = settings.RootElement.GetProperty("CloudServer");
        var apiKey = section.GetProperty("ApiKey").GetString()!;
        Assert.Equal(600_000, section.GetProperty("Pbkdf2Iterations").GetInt32());
        // the shipped hash cost is real; one account keeps the run short
        await RunServerAsync(new Dictionary<string, string>(), async address =>
        {
            using var owner = new CloudWireClient(address, apiKey);
            var client = owner.ForInstallation(TestServer.InstallationKey);
            Assert.True((await client.UploadAsync("a.kest", Bytes.Of(2), 6, null, null)).Succeeded);
            Assert.True((await client.UploadAsync("b.kest", Bytes.Of(3), 7, "alice", "pw")).Succeeded);
            Assert.Equal(Bytes.Of(2), (await client.DownloadAsync("a.kest", null, null)).Data);
        });

        Assert.True(File.Exists(Path.Combine(_folder, section.GetProperty("DatabasePath").GetString()!)));
    }

    [Fact]
    public async Task Without_an_api_key_it_refuses_to_start()
    {
        using var process = Start(new Dictionary<string, string> { ["CloudServer__DatabasePath"] = Path.Combine(_folder, "x.db") });
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();

        await process.WaitForExitAsync().WaitAsync(StartGuard);

        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains("CloudServer:ApiKey is empty", await errors + await output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // a temp folder left behind is harmless
        }
    }

    private async Task RunServerAsync(Dictionary<string, string> environment, Func<Uri, Task> use)
    {
        using var process = Start(environment);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Read(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
            {
                return;
            }

            log.Enqueue(e.Data);
            var match = ListeningLine().Match(e.Data);
            if (match.Success)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
            }
        }

        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await Task.WhenAny(listening.Task, process.WaitForExitAsync()).WaitAsync(StartGuard) == listening.Task
                ? listening.Task.Result
                : throw new InvalidOperationException("The server stopped before listening:\n" + string.Join('\n', log));
            Assert.Equal("127.0.0.1", address.Host);
            await use(address);
            Assert.DoesNotContain(log, line => line.Contains("pw", StringComparison.Ordinal) || line.Contains("env-key", StringComparison.Ordinal));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync();
        }
    }

    private Process Start(Dictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kest.Server.dll"));
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        info.Environment.Remove("ASPNETCORE_URLS");
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        return Process.Start(info) ?? throw new InvalidOperationException("The server process did not start.");
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
