using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>The game time at which each of the last frames began, so a machine's steps (kept by frame) can be told in seconds ago.</summary>
public sealed class FrameTimes : IFrameStartService
{
    private const int Size = 2048;
    private readonly Runtime _runtime;
    private readonly double[] _times = new double[Size];
    private readonly int[] _frames = new int[Size];

    private FrameTimes(Runtime runtime)
    {
        _runtime = runtime;
        Array.Fill(_frames, -1);
    }

    public static FrameTimes Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new FrameTimes(runtime));
    }

    public void FrameStarted()
    {
        var frame = _runtime.Clock.FrameCount;
        _frames[frame % Size] = frame;
        _times[frame % Size] = _runtime.Clock.Time;
    }

    /// <summary>Seconds from the frame to now; null for frames too long ago to know.</summary>
    public double? SecondsAgo(int frame)
    {
        var slot = ((frame % Size) + Size) % Size;
        return _frames[slot] == frame ? _runtime.Clock.Time - _times[slot] : null;
    }
}
