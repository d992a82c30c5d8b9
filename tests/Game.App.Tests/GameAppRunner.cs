using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Openfield.Game.App.Tests;

/// <summary>What a scripted run of the game left behind.</summary>
public sealed record GameAppRun(int ExitCode, string Output, string Error, string OutFolder, string DataFolder, IReadOnlyList<string> Screenshots, IReadOnlyDictionary<string, JsonObject> Dumps)
{
    /// <summary>The run's own words, for assertion messages.</summary>
    public string Transcript => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";

    public JsonObject Dump(string name) => Dumps.TryGetValue(name, out var dump) ? dump : throw new KeyNotFoundException($"the run wrote no dump '{name}'; it wrote: {string.Join(", ", Dumps.Keys)}\n{Transcript}");

    public string Screenshot(string name) => Screenshots.FirstOrDefault(p => Path.GetFileNameWithoutExtension(p) == name) ?? throw new FileNotFoundException($"the run wrote no screenshot '{name}'\n{Transcript}");
}

/// <summary>
/// Runs the Game.App that was built beside the tests (it builds nothing itself) in a child
/// process, on the current display, with a temporary data folder and output folder.
/// </summary>
public static class GameAppRunner
{
    // a guard against a hung game, not a speed check: tours run side by side and a loaded machine slows them all
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(8);

    public static string ContentScript(string name) => Path.Combine(Repository.Root, "content", "scripts", name);

    /// <summary>The built executable next to the tests.</summary>
    public static string AppPath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Game.App.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"Game.App.dll was not built next to the tests ({path})");
        }
    }

    /// <summary>Plays a script; the output and data folders are fresh temporary folders.</summary>
    public static GameAppRun RunScript(string scriptPath, IEnumerable<string>? extraArgs = null, TimeSpan? timeout = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "openfield-run-" + Guid.NewGuid().ToString("N")[..12]);
        var outFolder = Path.Combine(root, "out");
        var dataFolder = Path.Combine(root, "data");
        var args = new List<string> { "--script", scriptPath, "--out", outFolder, "--data", dataFolder };
        args.AddRange(extraArgs ?? []);
        var (exit, output, error) = Run(args, timeout: timeout);

        var shots = Directory.Exists(outFolder) ? Directory.GetFiles(outFolder, "*.png").Order(StringComparer.Ordinal).ToArray() : [];
        var dumps = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        if (Directory.Exists(outFolder))
        {
            foreach (var file in Directory.GetFiles(outFolder, "*.json"))
            {
                var node = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
                    ?? throw new InvalidDataException($"{file} does not hold a JSON object");
                dumps[Path.GetFileNameWithoutExtension(file)] = node;
            }
        }

        return new GameAppRun(exit, output, error, outFolder, dataFolder, shots, dumps);
    }

    /// <summary>Runs the executable with arguments; environment changes (null removes a variable) apply to the child only.</summary>
    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var list = args.ToList();
        var result = RunOnce(list, environment, timeout);
        if (DiedOpening(result))
        {
            // a segmentation fault before the first frame, while the window opens beside other
            // test processes on the shared virtual display, has come a few times and never twice
            // in a row; one more try, so a real fault in the game still fails the test
            Console.Error.WriteLine($"Game.App {string.Join(' ', list)} crashed while starting (exit {result.ExitCode}); running it once more");
            result = RunOnce(list, environment, timeout);
        }

        return result;
    }

    private static (int ExitCode, string Output, string Error) RunOnce(List<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan? timeout)
    {
        using var game = Start(args, environment);
        return game.WaitForExit(timeout ?? DefaultTimeout);
    }

    /// <summary>Killed by SIGSEGV having printed nothing but its first line.</summary>
    internal static bool DiedOpening((int ExitCode, string Output, string Error) run)
    {
        const int SegmentationFault = 128 + 11;
        if (run.ExitCode != SegmentationFault)
        {
            return false;
        }

        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.All(l => l.StartsWith("[info] Openfield ", StringComparison.Ordinal));
    }

    /// <summary>Starts the executable and leaves it running (for tests that talk to its window).</summary>
    public static RunningGame Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Repository.Root,
        };
        start.ArgumentList.Add(AppPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return new RunningGame(start);
    }

}

/// <summary>A started Game.App with its output collected as it comes.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();

    internal RunningGame(ProcessStartInfo start)
    {
        Arguments = string.Join(' ', start.ArgumentList.Skip(1));
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_error, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Arguments { get; }

    public bool HasExited => _process.HasExited;

    public int ProcessId => _process.Id;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public string Error
    {
        get
        {
            lock (_error)
            {
                return _error.ToString();
            }
        }
    }

    /// <summary>Waits for the game to end; kills it and fails with what it said when it does not.</summary>
    public (int ExitCode, string Output, string Error) WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            throw new TimeoutException($"Game.App {Arguments} did not finish within {timeout.TotalSeconds:F0} s\n--- stdout\n{Output}\n--- stderr\n{Error}");
        }

        // the asynchronous readers flush once the process is gone
        _process.WaitForExit();
        return (_process.ExitCode, Output, Error);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static void Append(StringBuilder text, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (text)
        {
            text.AppendLine(line);
        }
    }
}
