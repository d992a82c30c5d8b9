namespace Openfield.Engine;

/// <summary>How a <see cref="Gradient"/> goes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Straight blend between neighbouring keys.</summary>
    Blend = 0,

    /// <summary>Each key's value holds up to its time: steps, no blend.</summary>
    Fixed = 1,
}
