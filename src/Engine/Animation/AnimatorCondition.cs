namespace Openfield.Engine;

/// <summary>One test of a parameter; a transition fires when all of its conditions hold.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";

    public AnimatorConditionMode mode;

    public float threshold;
}
