namespace Openfield.Engine;

/// <summary>
/// Frame time, scene time, the UTC wall clock and local time. The wall clock is injectable so
/// that throttled code (tile time stamps) can be tested without waiting, and the time zone so
/// that clocks on screen can be tested in a zone of the test's choosing.
/// </summary>
public sealed class FrameClock
{
#pragma warning disable RS0030 // the one place that reads the wall clock
    private Func<long> _utcNowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
#pragma warning restore RS0030
    private double _sceneLoadedAt;

    /// <summary>When set, every frame lasts exactly this long (tests and scripted runs).</summary>
    public float? FixedFrameTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled duration of the last frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Seconds since the current scene finished loading.</summary>
    public float SceneTime => (float)(Time - _sceneLoadedAt);

    /// <summary>Milliseconds since the Unix epoch, UTC.</summary>
    public long UtcNowMs => _utcNowMs();

    public void SetUtcClock(Func<long> clock) => _utcNowMs = clock;

#pragma warning disable RS0030 // the one place that reads the machine's time zone
    /// <summary>The zone local time is told in; the machine's own unless a test sets another.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;
#pragma warning restore RS0030

    /// <summary>The UTC clock as a date and time (kind UTC).</summary>
    public DateTime UtcNow => DateTimeOffset.FromUnixTimeMilliseconds(UtcNowMs).UtcDateTime;

    /// <summary>The UTC clock told in <see cref="TimeZone"/>, daylight saving included.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZone);

    internal void MarkSceneLoaded() => _sceneLoadedAt = Time;

    internal void Advance(float measuredSeconds)
    {
        var raw = FixedFrameTime ?? measuredSeconds;
        // a long stall (debugger, window drag) must not teleport everything
        raw = System.Math.Clamp(raw, 0f, 0.25f);
        UnscaledDeltaTime = raw;
        DeltaTime = raw * TimeScale;
        Time += DeltaTime;
        UnscaledTime += raw;
        FrameCount++;
    }
}
