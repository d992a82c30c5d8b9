using System.Diagnostics;
using System.Globalization;

namespace Openfield.Bench.Quick;

/// <summary>
/// Times each case's measured operation and its baseline in alternating rounds and prints the
/// ratio of their best round times; the best round is the one least disturbed by the machine.
/// </summary>
public static class QuickRunner
{
    private const int Rounds = 15;
    private static readonly TimeSpan RoundTarget = TimeSpan.FromMilliseconds(20);

    /// <summary>Runs the benchmarks whose names contain one of the filters (all without filters). Returns 0.</summary>
    public static int Run(IEnumerable<QuickBenchmark> benchmarks, IReadOnlyCollection<string> filters, TextWriter output)
    {
        foreach (var benchmark in benchmarks)
        {
            if (filters.Count > 0 && !filters.Any(f => benchmark.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            using var bench = benchmark.Create();
            var ratio = Ratio(bench);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{benchmark.Name} ratio={ratio:0.00} goal<={benchmark.Goal:0.##}"));
        }

        return 0;
    }

    private static double Ratio(IQuickCase bench)
    {
        // warm up both, then size a round so that it takes about RoundTarget
        var setup = bench as IQuickCaseSetup;
        var baselineCount = Calibrate(bench.Baseline, null);
        var measuredCount = Calibrate(bench.Measured, setup);
        var bestBaseline = double.MaxValue;
        var bestMeasured = double.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            bestBaseline = Math.Min(bestBaseline, PerCall(bench.Baseline, baselineCount, null));
            bestMeasured = Math.Min(bestMeasured, PerCall(bench.Measured, measuredCount, setup));
        }

        return bestMeasured / bestBaseline;
    }

    private static int Calibrate(Action op, IQuickCaseSetup? setup)
    {
        var count = 1;
        while (true)
        {
            if (Time(op, count, setup) >= RoundTarget || count >= 1 << 24)
            {
                return count;
            }

            count *= 2;
        }
    }

    private static double PerCall(Action op, int count, IQuickCaseSetup? setup) => Time(op, count, setup).TotalNanoseconds / count;

    /// <summary>The time of <paramref name="count"/> calls; a case with a setup has it run before each call, outside the time.</summary>
    private static TimeSpan Time(Action op, int count, IQuickCaseSetup? setup)
    {
        if (setup is null)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < count; i++)
            {
                op();
            }

            return watch.Elapsed;
        }

        var total = TimeSpan.Zero;
        for (var i = 0; i < count; i++)
        {
            setup.BeforeMeasured();
            var start = Stopwatch.GetTimestamp();
            op();
            total += Stopwatch.GetElapsedTime(start);
        }

        return total;
    }
}
