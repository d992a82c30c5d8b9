using Openfield.Bench.Content;
using Openfield.Bench.Quick;

namespace Openfield.Bench.Start;

/// <summary>
/// From process start to the first frame that shows the four tiles nearest the camera, the game
/// started straight into the World (Game.App --scene scenes/World.json --first-frame, which prints
/// a line once that frame is on the screen; timed from its start to that line). Baseline, each in
/// fresh processes: a bare window's first frame (bench/BareWindow: the same window library and size,
/// one cleared frame shown, timed the same way) plus the time a fresh process takes to read those
/// four tiles with the content reader (its reads alone). Each figure is the least of three processes;
/// without a display the windows go to a virtual screen started beforehand.
/// </summary>
public sealed class FirstFrameFixture : IQuickCase, IQuickOwnRatio
{
    private const int Runs = 3;

    private readonly string _data;

    public FirstFrameFixture()
    {
        _data = Path.Combine(Path.GetTempPath(), $"openfield-bench-first-frame-{Environment.ProcessId}-{Guid.NewGuid():N}");
    }

    public double Ratio()
    {
        using var screen = new VirtualScreen();
        var content = ContentReadFixture.GameContent();
        var game = double.MaxValue;
        var tiles = "";
        for (var i = 0; i < Runs; i++)
        {
            Directory.CreateDirectory(_data);
            var (ms, line) = ChildProcess.TimeToLine(
                ChildProcess.Built("src/Game.App", "Game.App"),
                ["--scene", "scenes/World.json", "--first-frame", "--content", content, "--data", _data, "--width", "1280", "--height", "720"],
                "first-tiles-frame",
                screen.Variables);
            game = Math.Min(game, ms);
            tiles = line[(line.IndexOf("tiles=", StringComparison.Ordinal) + 6)..];
            Directory.Delete(_data, recursive: true);
        }

        var bare = double.MaxValue;
        for (var i = 0; i < Runs; i++)
        {
            bare = Math.Min(bare, ChildProcess.TimeToLine(ChildProcess.Built("bench/BareWindow", "BareWindow"), ["1280", "720"], "first-frame", screen.Variables).Ms);
        }

        var read = ColdRead.Least(Runs, ["cold-read", content, .. tiles.Split(';')]);
        Console.Error.WriteLine(FormattableString.Invariant($"  first frame with tiles: {game:F0} ms; bare window {bare:F0} ms + reading {tiles.Replace(';', ' ')} {read:F0} ms"));
        return game / (bare + read);
    }

    public void Baseline() => throw new NotSupportedException("timed in processes of its own");

    public void Measured() => throw new NotSupportedException("timed in processes of its own");

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }
}
