using System.Diagnostics;
using System.Globalization;

namespace Openfield.Bench.Start;

/// <summary>Runs a program in a process of its own and times it from its start to a line it prints.</summary>
public static class ChildProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Milliseconds from the start of <c>dotnet <paramref name="dll"/></c> to the first line of its
    /// output that starts with <paramref name="marker"/>, and that line; the process is ended then.
    /// </summary>
    public static (double Ms, string Line) TimeToLine(string dll, IEnumerable<string> args, string marker, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"dotnet {dll} did not start");
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
        try
        {
            while (clock.Elapsed < Limit && process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(marker, StringComparison.Ordinal))
                {
                    return (clock.Elapsed.TotalMilliseconds, line);
                }
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
        }

        lock (errors)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} ended without printing {marker}: {string.Join(" | ", errors.TakeLast(5))}");
        }
    }

    /// <summary>The number after "<paramref name="key"/>=" in a line such as "read ms=12.5".</summary>
    public static double Value(string line, string key)
    {
        var at = line.IndexOf(key + "=", StringComparison.Ordinal);
        if (at < 0)
        {
            throw new InvalidOperationException($"no {key} in '{line}'");
        }

        var text = line[(at + key.Length + 1)..].Split(' ')[0];
        return double.Parse(text, CultureInfo.InvariantCulture);
    }

    /// <summary>The bench itself, for the modes it runs in a process of its own.</summary>
    public static string BenchDll => typeof(ChildProcess).Assembly.Location;

    /// <summary>A built program of the solution in the bench's own configuration, e.g. "src/Game.App" and "Game.App".</summary>
    public static string Built(string project, string assembly)
    {
        var bench = new DirectoryInfo(AppContext.BaseDirectory);
        // bench/bin/<configuration>/<framework>/
        var framework = bench.Name;
        var configuration = bench.Parent!.Name;
        var root = bench.Parent.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, project, "bin", configuration, framework, assembly + ".dll");
        return File.Exists(dll) ? dll : throw new InvalidOperationException($"{dll} is not built; build the bench, which builds it");
    }
}
