using BenchmarkDotNet.Attributes;

namespace Openfield.Bench.Masks;

/// <summary>The tree collision bake against its pass-by-pass definition (100 trees of the 2000, as in quick mode).</summary>
[MemoryDiagnoser]
public class TreeCollisionMaskBenchmarks
{
    private TreeCollisionMaskFixture? _fixture;

    [GlobalSetup]
    public void Setup() => _fixture = new TreeCollisionMaskFixture();

    [GlobalCleanup]
    public void Cleanup() => _fixture?.Dispose();

    [Benchmark(Baseline = true)]
    public void PassByPassFirst100() => _fixture!.Baseline();

    [Benchmark]
    public void FastBake2000() => _fixture!.Measured();
}
