using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Openfield.Kest.Server.Tests;

/// <summary>
/// The standalone server as a process of its own (Kest.Server.dll beside the tests), configured
/// through its environment and command line the way a deployment configures it.
/// </summary>
internal sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartGuard = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _log = new();
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        _process = process;
    }

    /// <summary>Everything the process wrote, both streams, line by line.</summary>
    public IReadOnlyCollection<string> Log => _log;

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the server in <paramref name="folder"/>; <paramref name="arguments"/> default to listening on a free loopback port.</summary>
    public static ServerProcess Start(string folder, IReadOnlyDictionary<string, string> environment, IEnumerable<string>? arguments = null, bool redirectInput = false)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kest.Server.dll"));
        foreach (var argument in arguments ?? ["--urls", "http://127.0.0.1:0"])
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment.Remove("ASPNETCORE_URLS");
        info.Environment.Remove(TestPostgres.Variable);
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        var server = new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("The server process did not start."));
        server._process.OutputDataReceived += server.Read;
        server._process.ErrorDataReceived += server.Read;
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Starts the server and waits until it listens; throws with its log when it stops first.</summary>
    public static async Task<(ServerProcess Server, Uri Address)> StartListeningAsync(string folder, IReadOnlyDictionary<string, string> environment)
    {
        var server = Start(folder, environment);
        try
        {
            return (server, await server.ListeningAsync());
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>The address the server reports once it listens.</summary>
    public async Task<Uri> ListeningAsync()
    {
        var first = await Task.WhenAny(_listening.Task, _process.WaitForExitAsync()).WaitAsync(StartGuard);
        if (first != _listening.Task)
        {
            // the last lines may still be on their way
            await _process.WaitForExitAsync();
            throw new InvalidOperationException("The server stopped before listening:\n" + string.Join('\n', _log));
        }

        return await _listening.Task;
    }

    /// <summary>Writes <paramref name="text"/> and closes standard input.</summary>
    public async Task SendInputAsync(string text)
    {
        await _process.StandardInput.WriteAsync(text);
        _process.StandardInput.Close();
    }

    /// <summary>Waits for the process to end of itself; returns its exit code.</summary>
    public async Task<int> WaitForExitAsync()
    {
        await _process.WaitForExitAsync().WaitAsync(StartGuard);
        // the asynchronous readers hand over their last lines only once the streams are drained
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the process at once, as a crash or a power cut would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Read(object sender, DataReceivedEventArgs e)
    {
        if (e.Data is null)
        {
            return;
        }

        _log.Enqueue(e.Data);
        var match = ListeningLine().Match(e.Data);
        if (match.Success)
        {
            _listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
