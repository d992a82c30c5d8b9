namespace Openfield.Engine;

/// <summary>A cross-fade in progress on a layer; default when there is none.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(float normalizedTime, float duration)
    {
        this.normalizedTime = normalizedTime;
        this.duration = duration;
    }

    /// <summary>How far the fade has come, 0 to 1: the weight of the state faded to.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds.</summary>
    public float duration { get; }
}
