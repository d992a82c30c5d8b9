using BenchmarkDotNet.Attributes;

namespace Openfield.Bench.Masks;

/// <summary>A height, slope and noise stack over a 4097 by 4097 world against copying the mask's bytes.</summary>
[MemoryDiagnoser]
public class WorldBiomeMaskBenchmarks
{
    private WorldBiomeMaskFixture? _fixture;

    [GlobalSetup]
    public void Setup() => _fixture = new WorldBiomeMaskFixture();

    [GlobalCleanup]
    public void Cleanup() => _fixture?.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyBytes() => _fixture!.Baseline();

    [Benchmark]
    public void MaskStack() => _fixture!.Measured();
}
