namespace Openfield.Engine;

/// <summary>What a layer is playing: the state, how far into it, how long it is. Default (no state) when the layer plays nothing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string layerName, AnimatorState state, float normalizedTime, float length, float speedMultiplier)
    {
        _name = state.name;
        (shortNameHash, fullPathHash) = state.Hashes(layerName);
        tagHash = state.tag is null ? 0 : Animator.StringToHash(state.tag);
        this.normalizedTime = normalizedTime;
        this.length = length;
        speed = state.speed;
        this.speedMultiplier = speedMultiplier;
        loop = state.Motion?.loop ?? false;
    }

    private readonly string? _name;

    /// <summary>The state's name, empty when the layer plays nothing.</summary>
    public string name => _name ?? "";

    public int shortNameHash { get; }

    /// <summary>Id of "Layer.State".</summary>
    public int fullPathHash { get; }

    public int tagHash { get; }

    /// <summary>Time in the state in lengths: 0.5 half-way, 2.25 a quarter into the third loop; keeps growing past 1 when the clip holds its end.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of one run of the state's clip (1 for a state that has no clip).</summary>
    public float length { get; }

    public float speed { get; }

    /// <summary>The value of the state's speed parameter, 1 without one.</summary>
    public float speedMultiplier { get; }

    public bool loop { get; }

    /// <summary>True for the state's name or "Layer.State".</summary>
    public bool IsName(string stateName)
    {
        var hash = Animator.StringToHash(stateName);
        return name.Length > 0 && (hash == shortNameHash || hash == fullPathHash);
    }

    public bool IsTag(string tag) => tagHash != 0 && Animator.StringToHash(tag) == tagHash;

    public override string ToString() => name.Length == 0 ? "(none)" : FormattableString.Invariant($"{name} @ {normalizedTime:0.###}");
}
