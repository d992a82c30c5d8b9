/*
 * Runs the fixture under BenchmarkDotNet, with no tile due and with all due, building it in the
 * setup so that creating and settling the world is not timed.
 */
using BenchmarkDotNet.Attributes;

namespace Openfield.Bench.World;

/// <summary>UpdateTerrainLoadState over 65,536 tiles against a loop that only compares their time stamps.</summary>
[MemoryDiagnoser]
public class TerrainLoadStateBenchmarks
{
    private TerrainLoadStateFixture? _fixture;

    [Params(false, true)]
    public bool AllTilesDue { get; set; }

    [GlobalSetup]
    public void Setup() => _fixture = new TerrainLoadStateFixture(AllTilesDue);

    [GlobalCleanup]
    public void Cleanup() => _fixture?.Dispose();

    [Benchmark(Baseline = true)]
    public int CompareTimestamps()
    {
        _fixture!.Baseline();
        // Returning the count keeps the comparing loop's result in use.
        return _fixture.DueCount;
    }

    [Benchmark]
    public void UpdateTerrainLoadState() => _fixture!.Measured();
}
