namespace Openfield.Engine;

/// <summary>
/// A way out of a state (or out of any state): to the state <see cref="to"/> when every
/// condition holds and, with an exit time, once the state's normalized time has reached it.
/// </summary>
public sealed class AnimatorStateTransition
{
    public string to = "";

    public List<AnimatorCondition> conditions = [];

    /// <summary>Normalized time of the state the transition leaves (1 = one length); none to fire on the conditions alone.</summary>
    public float? exitTime;

    /// <summary>Cross-fade time in seconds; 0 switches at once.</summary>
    public float duration;

    /// <summary>Normalized time the new state starts at.</summary>
    public float offset;

    /// <summary>For transitions out of any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
}
