namespace Openfield.Engine;

/// <summary>Yield this from a routine to wait scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
