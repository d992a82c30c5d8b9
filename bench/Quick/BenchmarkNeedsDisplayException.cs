namespace Openfield.Bench.Quick;

/// <summary>Thrown by a case that draws when no window can be opened; the quick run says so and goes on.</summary>
public sealed class BenchmarkNeedsDisplayException(string reason) : Exception($"needs a display ({reason}); run the benchmarks under xvfb-run -a -s \"-screen 0 1280x720x24\"");
