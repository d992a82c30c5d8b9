using Openfield.Bench.Quick;
using Openfield.Bench.Start;

namespace Openfield.Bench.World;

/// <summary>Which figure of the two flights a line compares.</summary>
public enum WorldFlightFigure
{
    /// <summary>The 16 by 16 diagonal flight's median frame against the 4 by 4 flight's.</summary>
    MedianFrame,

    /// <summary>The 16 by 16 flight's slowest second (its frames' average) against its own median frame.</summary>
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
        var (small, big) = WorldFlights.Get(_screen);
        return _figure switch
        {
            WorldFlightFigure.MedianFrame => big.MedianMs / small.MedianMs,
            WorldFlightFigure.SlowestSecond => big.SlowestSecondMs / big.MedianMs,
            WorldFlightFigure.Memory => big.ManagedMb / small.ManagedMb,
            _ => throw new ArgumentOutOfRangeException(nameof(_figure), _figure, null),
        };
    }

    public void Baseline() => throw new NotSupportedException("flown in processes of their own");

    public void Measured() => throw new NotSupportedException("flown in processes of their own");

    public void Dispose() => _screen?.Dispose();
}
