namespace Openfield.Engine;

/// <summary>A named value that transitions test and code sets; <see cref="value"/> is its start value (bools and triggers 0 or 1).</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";

    public AnimatorControllerParameterType type;

    public float value;

    /// <summary>The id code passes to the animator's setters (<see cref="Animator.StringToHash"/> of the name).</summary>
    public int nameHash => Animator.StringToHash(name);
}
