using BenchmarkDotNet.Running;
using Openfield.Bench.Quick;

namespace Openfield.Bench;

public static class Program
{
    /// <summary>
    /// "--quick" runs every quick benchmark briefly against its baseline and prints one line each;
    /// anything else goes to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0].StartsWith("cold-", StringComparison.Ordinal))
        {
            return Start.ColdRead.Run(args);
        }

        if (args.Contains("--quick"))
        {
            var filter = args.Where(a => a != "--quick").ToArray();
            return QuickRunner.Run(QuickBenchmarks.All, filter, Console.Out);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
