using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Openfield.Bench.Content;
using Openfield.Bench.Start;
using Openfield.Game.World;

namespace Openfield.Bench.World;

/// <summary>
/// What one flight's "Frame times:" line says (milliseconds and megabytes), with the average frame
/// of every game second from its "Frame seconds:" line.
/// </summary>
public sealed record FlightFigures(double MedianMs, double SlowestSecondMs, double ManagedMb, double WorkingSetMb, double PeakMb, string Line)
{
    public IReadOnlyDictionary<long, double> SecondsMs { get; init; } = new Dictionary<long, double>();

    /// <summary>"Frame seconds: 1:16.20 2:15.80" as second and milliseconds.</summary>
    public static IReadOnlyDictionary<long, double> ParseSeconds(string line) =>
        line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split(':'))
            .ToDictionary(p => long.Parse(p[0], CultureInfo.InvariantCulture), p => double.Parse(p[1], CultureInfo.InvariantCulture));

    private static readonly Regex Median = new(@"median ([0-9.]+) ms", RegexOptions.CultureInvariant);
    private static readonly Regex Second = new(@"slowest second after the first ([0-9.]+) ms", RegexOptions.CultureInvariant);
    private static readonly Regex Managed = new(@"managed ([0-9.]+) MB", RegexOptions.CultureInvariant);
    private static readonly Regex Working = new(@"working set ([0-9.]+) MB", RegexOptions.CultureInvariant);
    private static readonly Regex Peak = new(@"peak ([0-9.]+) MB", RegexOptions.CultureInvariant);

    public static FlightFigures Parse(string line) =>
        new(Pick(Median, line), Pick(Second, line), Pick(Managed, line), Pick(Working, line), Pick(Peak, line), line);

    private static double Pick(Regex pattern, string line)
    {
        var match = pattern.Match(line);
        return match.Success
            ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"no '{pattern}' in '{line}'");
    }
}

/// <summary>
/// The two flights the world's size is judged by, flown once per bench process and shared by its
/// lines: content/scripts/world-flight.script over a copy of the committed 4 by 4 world, and
/// big-world-flight.script along the whole diagonal of a 16 by 16 world generated into a copy of
/// the content in a temporary folder (never into content/). Each is Game.App with --fps in a
/// process of its own, read from the "Frame times:" line of its log. The machine's load changes
/// while they fly, so they are flown in turn <see cref="Rounds"/> times; every round is kept, and
/// each line picks the least disturbed one for its figure.
/// </summary>
public static class WorldFlights
{
    public const int Rounds = 2;
    public const int BigSize = 16;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);
    private static (IReadOnlyList<FlightFigures> Small, IReadOnlyList<FlightFigures> Big)? _flown;

    public static bool Flown => _flown is not null;

    /// <summary>Every round's 4 by 4 and 16 by 16 flight; flown on the first call, in windows on the given screen.</summary>
    public static (IReadOnlyList<FlightFigures> Small, IReadOnlyList<FlightFigures> Big) Get(VirtualScreen? screen)
    {
        if (_flown is { } done)
        {
            return done;
        }

        ArgumentNullException.ThrowIfNull(screen);
        var work = Directory.CreateTempSubdirectory("openfield-bench-flights-").FullName;
        try
        {
            var content = ContentReadFixture.GameContent();
            var small = Path.Combine(work, "small");
            var big = Path.Combine(work, "big");
            Copy(content, small);
            Copy(content, big);
            TileWorldGenerator.Generate(big, TileWorldGenerator.CommittedSeed, BigSize);

            var smalls = new List<FlightFigures>();
            var bigs = new List<FlightFigures>();
            for (var round = 0; round < Rounds; round++)
            {
                smalls.Add(Fly(screen, work, small, Path.Combine(content, "scripts", "world-flight.script")));
                bigs.Add(Fly(screen, work, big, Path.Combine(content, "scripts", "big-world-flight.script")));
                Console.Error.WriteLine($"  round {round + 1}, 4 by 4: {smalls[^1].Line}");
                Console.Error.WriteLine($"  round {round + 1}, {BigSize} by {BigSize}: {bigs[^1].Line}");
            }

            done = (smalls, bigs);
            _flown = done;
            return done;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static FlightFigures Fly(VirtualScreen screen, string work, string content, string script)
    {
        var data = Path.Combine(work, "data");
        var output = Path.Combine(work, "out");
        foreach (var folder in new[] { data, output })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        var app = ChildProcess.Built("src/Game.App", "Game.App");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(app)!,
        };
        foreach (var a in new[] { app, "--content", content, "--data", data, "--scene", "scenes/World.json", "--script", script, "--out", output, "--fps", "--width", "1280", "--height", "720" })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in screen.Variables)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"dotnet {app} did not start");
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the flight {Path.GetFileName(script)} took longer than {Limit.TotalMinutes} minutes");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"the flight {Path.GetFileName(script)} ended with {process.ExitCode}: {Tail(said.Result + errors.Result)}");
        }

        var log = File.ReadAllLines(Path.Combine(data, "openfield.log"));
        string Last(string marker) =>
            log.LastOrDefault(l => l.Contains(marker, StringComparison.Ordinal)) is { } found
                ? found[found.IndexOf(marker, StringComparison.Ordinal)..]
                : throw new InvalidOperationException($"the flight {Path.GetFileName(script)} logged no '{marker}' line");
        return FlightFigures.Parse(Last("Frame times:")) with { SecondsMs = FlightFigures.ParseSeconds(Last("Frame seconds:")) };
    }

    private static string Tail(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(5));

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
