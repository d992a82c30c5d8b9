/*
 * Forwards each member to the clock of whichever runtime is current at the moment of the call and
 * stores nothing itself; timeScale is the member that can also be written.
 */
namespace Openfield.Engine;

/// <summary>Static facade over the current runtime's clock.</summary>
public static class Time
{
    public static float deltaTime => Runtime.Current.Clock.DeltaTime;
    public static float unscaledDeltaTime => Runtime.Current.Clock.UnscaledDeltaTime;
    /// <summary>
    /// The clock counts in double; the narrowing here loses precision as the total grows.
    /// </summary>
    public static float time => (float)Runtime.Current.Clock.Time;
    public static float timeSinceLevelLoad => Runtime.Current.Clock.SceneTime;
    public static int frameCount => Runtime.Current.Clock.FrameCount;
    public static long UtcNowMs => Runtime.Current.Clock.UtcNowMs;

    public static float timeScale
    {
        get => Runtime.Current.Clock.TimeScale;
        set => Runtime.Current.Clock.TimeScale = value;
    }
}
