using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Openfield.Bench.Quick;

/// <summary>
/// Times each case's measured operation and its baseline in alternating rounds and prints the
/// ratio of their best round times; the best round is the one least disturbed by the machine.
/// </summary>
public static class QuickRunner
{
    private const int Rounds = 15;
    private static readonly TimeSpan RoundTarget = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan WarmSlice = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan JitQuiet = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan MaxWarmUp = TimeSpan.FromSeconds(10);

    /// <summary>Runs the benchmarks whose names contain one of the filters (all without filters). Returns 0.</summary>
    public static int Run(IEnumerable<QuickBenchmark> benchmarks, IReadOnlyCollection<string> filters, TextWriter output)
    {
        foreach (var benchmark in benchmarks)
        {
            if (filters.Count > 0 && !filters.Any(f => benchmark.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            IQuickCase bench;
            try
            {
                bench = benchmark.Create();
            }
            catch (BenchmarkNeedsDisplayException ex)
            {
                output.WriteLine($"{benchmark.Name} skipped: {ex.Message}");
                continue;
            }

            using var disposing = bench;
            var ratio = Ratio(bench);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{benchmark.Name} ratio={Figure(ratio)} goal<={benchmark.Goal:0.####}"));
        }

        return 0;
    }

    /// <summary>Two decimals, or six for ratios below 0.01 (a goal of 0.001 needs them).</summary>
    private static string Figure(double value) => value.ToString(value >= 0.01 ? "0.00" : "0.000000", CultureInfo.InvariantCulture);

    private static double Ratio(IQuickCase bench)
    {
        if (bench is IQuickOwnRatio own)
        {
            return own.Ratio();
        }

        var setup = bench as IQuickCaseSetup;
        WarmUp(bench, setup);

        // size a round so that it takes about RoundTarget
        var baselineCount = Calibrate(bench.Baseline, null);
        var measuredCount = Calibrate(bench.Measured, setup);
        var bestBaseline = double.MaxValue;
        var bestMeasured = double.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            bestBaseline = Math.Min(bestBaseline, PerCall(bench.Baseline, baselineCount, null));
            bestMeasured = Math.Min(bestMeasured, PerCall(bench.Measured, measuredCount, setup));
        }

        return bestMeasured / (bestBaseline * bench.BaselineScale);
    }

    /// <summary>
    /// Runs both operations until the JIT has gone quiet. Hot methods are recompiled optimised in
    /// the background a while after their first calls; rounds timed before that would compare
    /// whichever side happened to be recompiled first against the other's unoptimised code.
    /// </summary>
    private static void WarmUp(IQuickCase bench, IQuickCaseSetup? setup)
    {
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var compiled = JitInfo.GetCompiledMethodCount();
        while (total.Elapsed < MaxWarmUp && quiet.Elapsed < JitQuiet)
        {
            RunFor(bench.Baseline, null, WarmSlice);
            RunFor(bench.Measured, setup, WarmSlice);
            var now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
        }
    }

    private static void RunFor(Action op, IQuickCaseSetup? setup, TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            setup?.BeforeMeasured();
            op();
        }
        while (watch.Elapsed < span);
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
