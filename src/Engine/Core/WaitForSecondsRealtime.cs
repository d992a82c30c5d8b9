namespace Openfield.Engine;

/// <summary>Yield this from a routine to wait unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
