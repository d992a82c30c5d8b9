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
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{benchmark.Name} ratio={Figure(ratio)} goal<={benchmark.Goal:0.####}"));
        }

        return 0;
    }

    /// <summary>Two decimals, or six for ratios below 0.01 (a goal of 0.001 needs them).</summary>
    private static string Figure(double value) => value.ToString(value >= 0.01 ? "0.00" : "0.000000", CultureInfo.InvariantCulture);

    private static double Ratio(IQuickCase bench)
    {
        // warm up both, then size a round so that it takes about RoundTarget
        var baselineCount = Calibrate(bench.Baseline);
        var measuredCount = Calibrate(bench.Measured);
        var bestBaseline = double.MaxValue;
        var bestMeasured = double.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            bestBaseline = Math.Min(bestBaseline, PerCall(bench.Baseline, baselineCount));
            bestMeasured = Math.Min(bestMeasured, PerCall(bench.Measured, measuredCount));
        }

        return bestMeasured / (bestBaseline * bench.BaselineScale);
    }

    private static int Calibrate(Action op)
    {
        var count = 1;
        while (true)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < count; i++)
            {
                op();
            }

            if (watch.Elapsed >= RoundTarget || count >= 1 << 24)
            {
                return count;
            }

            count *= 2;
        }
    }

    private static double PerCall(Action op, int count)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            op();
        }

        return watch.Elapsed.TotalNanoseconds / count;
    }
}
