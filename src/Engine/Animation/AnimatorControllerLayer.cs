namespace Openfield.Engine;

/// <summary>
/// A state machine of its own, blended over the layers above it by <see cref="weight"/>
/// (the first layer always counts fully). It starts in <see cref="defaultState"/>, or the first state.
/// </summary>
public sealed class AnimatorControllerLayer
{
    public string name = "";

    public float weight = 1f;

    public string? defaultState;

    /// <summary>Components on the animator's object get the IK call for this layer.</summary>
    public bool ikPass;

    public List<AnimatorState> states = [];

    /// <summary>Checked before the current state's own transitions.</summary>
    public List<AnimatorStateTransition> anyStateTransitions = [];
}
