namespace Openfield.Engine;

/// <summary>The clips of <see cref="HumanGait"/>: one for each locomotion state, and a run the walk blends into as it speeds up.</summary>
public sealed class HumanGaitClips(AnimationClip idle, AnimationClip walk, AnimationClip run, AnimationClip turnOnSpot, AnimationClip plantTurnLeft, AnimationClip plantTurnRight)
{
    public AnimationClip idle { get; } = idle;

    /// <summary>One cycle of walking at <see cref="HumanGait.WalkStepInLegs"/> leg lengths a step.</summary>
    public AnimationClip walk { get; } = walk;

    public AnimationClip run { get; } = run;

    public AnimationClip turnOnSpot { get; } = turnOnSpot;

    public AnimationClip plantTurnLeft { get; } = plantTurnLeft;

    public AnimationClip plantTurnRight { get; } = plantTurnRight;

    public IEnumerable<AnimationClip> All => [idle, walk, run, turnOnSpot, plantTurnLeft, plantTurnRight];
}
