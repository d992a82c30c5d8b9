using Openfield.Bench.Quick;
using Openfield.Bench.Start;

namespace Openfield.Bench.World;

/// <summary>Which figure of the two flights a line compares.</summary>
public enum WorldFlightFigure
{
    /// <summary>The 16 by 16 diagonal flight's median frame against the 4 by 4 flight's.</summary>
    MedianFrame,

    /// <summary>The 16 by 16 flight's slowest second (its frames' average) against its own median frame, second by second over the rounds.</summary>
    SlowestSecond,

    /// <summary>Managed memory after a full collection at the end of the 16 by 16 flight against the 4 by 4 flight's.</summary>
    Memory,
}

/// <summary>
/// A line of the world's size, from the flights of <see cref="WorldFlights"/> (flown once for all
/// these lines). Needs a display: the windows go to the desktop's, or to a virtual screen started
/// for the flights.
/// </summary>
public sealed class WorldFlightFixture : IQuickCase, IQuickOwnRatio
{
    private readonly WorldFlightFigure _figure;
    private readonly VirtualScreen? _screen;

    public WorldFlightFixture(WorldFlightFigure figure)
    {
        _figure = figure;
        if (WorldFlights.Flown)
        {
            return;
        }

        try
        {
            _screen = new VirtualScreen();
        }
        catch (InvalidOperationException ex)
        {
            throw new BenchmarkNeedsDisplayException(ex.Message);
        }
    }

    public double Ratio()
    {
        var (smalls, bigs) = WorldFlights.Get(_screen);

        // the round with the lowest median is the least disturbed (as tools/compare-world-flights.sh judges)
        var small = smalls.MinBy(f => f.MedianMs)!;
        var big = bigs.MinBy(f => f.MedianMs)!;
        return _figure switch
        {
            WorldFlightFigure.MedianFrame => big.MedianMs / small.MedianMs,

            WorldFlightFigure.SlowestSecond => SlowestSecond(bigs),
            WorldFlightFigure.Memory => big.ManagedMb / small.ManagedMb,
            _ => throw new ArgumentOutOfRangeException(nameof(_figure), _figure, null),
        };
    }

    /// <summary>
    /// The slowest second against the median, second by second over the rounds: a flight does the
    /// same work in the same game second every round (fixed frame time, one script, one seed), so a
    /// hitch of the game's shows in that second of each round, while a second the loaded machine
    /// took away shows in one. Each second counts with its lowest average over the rounds (each
    /// against its round's median); the line is the highest of those.
    /// </summary>
    public static double SlowestSecond(IReadOnlyList<FlightFigures> rounds)
    {
        ArgumentNullException.ThrowIfNull(rounds);
        var seconds = rounds.Select(r => r.SecondsMs.Keys).Aggregate((a, b) => [.. a.Intersect(b)]).ToList();
        if (seconds.Count == 0)
        {
            throw new InvalidOperationException("the flights share no counted second");
        }

        return seconds.Max(s => rounds.Min(r => r.SecondsMs[s] / r.MedianMs));
    }

    public void Baseline() => throw new NotSupportedException("flown in processes of their own");

    public void Measured() => throw new NotSupportedException("flown in processes of their own");

    public void Dispose() => _screen?.Dispose();
}
