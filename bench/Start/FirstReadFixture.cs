using Openfield.Bench.Content;
using Openfield.Bench.Quick;

namespace Openfield.Bench.Start;

/// <summary>
/// The first read of a tile in a fresh process (the reader's code not yet run): the tile scene
/// with its terrain data of 140 trees prepared by the content reader, against the same two files
/// read, parsed and walked with System.Text.Json in a fresh process of its own. Both sides run
/// from the bench's release build, which is compiled ahead as the game's is (the framework, the
/// engine, the game and the bench alike), so the reader runs as the player's copy runs it and the
/// baseline is the framework's parser as it ships. Each side is the least of five processes.
/// </summary>
public sealed class FirstReadFixture : IQuickCase, IQuickOwnRatio
{
    private const int Runs = 5;

    private readonly string _folder;

    public FirstReadFixture()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"openfield-bench-first-read-{Environment.ProcessId}-{Guid.NewGuid():N}");
        ContentReadFixture.WriteTile(_folder);
    }

    public double Ratio()
    {
        var read = ColdRead.Least(Runs, "cold-read", _folder, ContentReadFixture.TileScene);
        var baseline = ColdRead.Least(Runs, "cold-baseline", Path.Combine(_folder, ContentReadFixture.TileScene), Path.Combine(_folder, ContentReadFixture.TileData));
        Console.Error.WriteLine(FormattableString.Invariant($"  first read: {read:F1} ms, baseline {baseline:F1} ms"));
        return read / baseline;
    }

    public void Baseline() => throw new NotSupportedException("timed in processes of its own");

    public void Measured() => throw new NotSupportedException("timed in processes of its own");

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
