namespace Openfield.Engine;

/// <summary>
/// A named state of a layer: a clip, either a shared clip file (<see cref="clip"/>) or curves
/// of its own (<see cref="curves"/>, <see cref="length"/>, <see cref="loop"/>), played at
/// <see cref="speed"/>, and the transitions that leave it. A state with neither writes nothing.
/// </summary>
public sealed class AnimatorState
{
    public string name = "";

    public string? tag;

    public float speed = 1f;

    /// <summary>A float parameter that multiplies the speed; none for a fixed speed.</summary>
    public string? speedParameter;

    public AnimationClip? clip;

    public float length;

    public bool loop;

    public List<ClipCurve> curves = [];

    public List<AnimatorStateTransition> transitions = [];

    private AnimationClip? _own;
    private (string Name, string Layer, int Short, int Full)? _hashes;

    /// <summary>Ids of the state's name and of "Layer.State", worked out again only when a name changes (states are asked every frame).</summary>
    internal (int Short, int Full) Hashes(string layerName)
    {
        if (_hashes is not { } h || !ReferenceEquals(h.Name, name) || !ReferenceEquals(h.Layer, layerName))
        {
            h = (name, layerName, Animator.StringToHash(name), Animator.StringToHash($"{layerName}.{name}"));
            _hashes = h;
        }

        return (h.Short, h.Full);
    }

    /// <summary>What the state plays: the clip file, or a clip made of the state's own curves.</summary>
    internal AnimationClip? Motion => clip ?? (curves.Count == 0 ? null : _own ??= new AnimationClip { length = length, loop = loop, curves = curves, name = name });
}
