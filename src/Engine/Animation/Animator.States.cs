namespace Openfield.Engine;

public sealed partial class Animator
{
    /// <summary>Switches a layer to the state at once (layer -1: the first layer that has it). The state already playing goes on as it is unless a time is given.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), stateName, layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, null, layer, normalizedTime);

    /// <summary>Fades from what a layer plays now into the state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), stateName, duration, layer, normalizedTime);

    public void CrossFade(int stateNameHash, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        CrossFade(stateNameHash, null, duration, layer, normalizedTime);

    public bool HasState(int layer, int stateNameHash) =>
        EnsureReady(warn: false) && layer >= 0 && layer < _layers.Length && _index!.States[layer].ContainsKey(stateNameHash);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        LayerAt(layer, nameof(GetCurrentAnimatorStateInfo)) is { Current: { } c } l ? Info(l, c) : default;

    /// <summary>The state a layer is fading into; default when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        LayerAt(layer, nameof(GetNextAnimatorStateInfo)) is { Next: { } n } l ? Info(l, n) : default;

    public bool IsInTransition(int layer) => LayerAt(layer, nameof(IsInTransition)) is { Next: not null };

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer) =>
        LayerAt(layer, nameof(GetAnimatorTransitionInfo)) is { Next: not null } l ? new AnimatorTransitionInfo(l.Progress, l.Duration) : default;

    public float GetLayerWeight(int layer) => LayerAt(layer, nameof(GetLayerWeight))?.Weight ?? 0f;

    /// <summary>How much a layer overrides the layers before it, 0 to 1; the first layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (LayerAt(layer, nameof(SetLayerWeight)) is { } l)
        {
            l.Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    /// <summary>Index of the layer called <paramref name="layerName"/>, -1 when there is none.</summary>
    public int GetLayerIndex(string layerName)
    {
        if (EnsureReady(warn: true))
        {
            for (var i = 0; i < _layers.Length; i++)
            {
                if (_layers[i].Def.name == layerName)
                {
                    return i;
                }
            }
        }

        return -1;
    }

    public string GetLayerName(int layer) => LayerAt(layer, nameof(GetLayerName))?.Def.name ?? "";

    private void Play(int hash, string? name, int layer, float normalizedTime)
    {
        if (Find(hash, name, layer, nameof(Play)) is not var (l, state))
        {
            return;
        }

        var fromStart = float.IsNegativeInfinity(normalizedTime);
        if (fromStart && l.Current?.State == state)
        {
            // asked every frame by menus that hold a state: it keeps playing
            l.EndTransition();
            return;
        }

        var carried = fromStart && l.Next?.State == state ? l.Next.Time : (fromStart ? 0f : normalizedTime) * LengthOf(state);
        l.Current = new StatePlay(state, carried);
        l.EndTransition();
    }

    private void CrossFade(int hash, string? name, float duration, int layer, float normalizedTime)
    {
        if (Find(hash, name, layer, nameof(CrossFade)) is not var (l, state))
        {
            return;
        }

        var fromStart = float.IsNegativeInfinity(normalizedTime);
        if (fromStart && (l.Next?.State == state || (l.Next is null && l.Current?.State == state)))
        {
            return;
        }

        StartTransition(l, state, duration, fromStart ? 0f : normalizedTime);
    }

    private void StartTransition(LayerRun l, AnimatorState state, float duration, float normalizedOffset)
    {
        var play = new StatePlay(state, normalizedOffset * LengthOf(state));
        if (duration <= 0f || l.Current is null)
        {
            l.Current = play;
            l.EndTransition();
            return;
        }

        if (l.Next is not null)
        {
            // interrupted: fade on from the pose the layer showed last, frozen
            l.FreezeSource();
            l.Current = l.Next;
        }

        l.Next = play;
        l.Elapsed = 0f;
        l.Duration = duration;
    }

    private (LayerRun Layer, AnimatorState State)? Find(int hash, string? name, int layer, string call)
    {
        if (!EnsureReady(warn: true))
        {
            return null;
        }

        var what = name is null ? $"no state with id {hash}" : $"no state named '{name}'";
        if (layer >= _layers.Length || layer < -1)
        {
            WarnOnce($"Animator on '{ObjectName}': {call} asked for layer {layer}, which does not exist ({_layers.Length} layers)");
            return null;
        }

        if (layer >= 0)
        {
            if (_index!.States[layer].TryGetValue(hash, out var s))
            {
                return (_layers[layer], s);
            }

            WarnOnce($"Animator on '{ObjectName}' has {what} in layer {_layers[layer].Def.name}");
            return null;
        }

        for (var i = 0; i < _layers.Length; i++)
        {
            if (_index!.States[i].TryGetValue(hash, out var s))
            {
                return (_layers[i], s);
            }
        }

        WarnOnce($"Animator on '{ObjectName}' has {what}");
        return null;
    }

    private LayerRun? LayerAt(int layer, string call)
    {
        if (!EnsureReady(warn: true))
        {
            return null;
        }

        if (layer < 0 || layer >= _layers.Length)
        {
            WarnOnce($"Animator on '{ObjectName}': {call} asked for layer {layer}, which does not exist ({_layers.Length} layers)");
            return null;
        }

        return _layers[layer];
    }

    private AnimatorStateInfo Info(LayerRun l, StatePlay p) =>
        new(l.Def.name, p.State, p.Time / LengthOf(p.State), LengthOf(p.State), SpeedMultiplier(p.State));

    /// <summary>Seconds of one run of the state; a state without a clip counts as one second so its times still move.</summary>
    private static float LengthOf(AnimatorState state) => state.Motion?.duration is > 0f and var d ? d : 1f;

    private float SpeedMultiplier(AnimatorState state) => state.speedParameter is { } p ? GetFloatQuiet(p) : 1f;

    /// <summary>One frame of a layer: times move, a fade in progress goes on or ends, otherwise the transitions are tried.</summary>
    private void Advance(LayerRun l, float dt)
    {
        if (l.Current is not { } current)
        {
            return;
        }

        var length = LengthOf(current.State);
        var before = current.Time / length;
        var fresh = current.Fresh;
        current.Fresh = false;
        current.Time += dt * current.State.speed * SpeedMultiplier(current.State);
        if (l.Next is { } next)
        {
            next.Fresh = false;
            next.Time += dt * next.State.speed * SpeedMultiplier(next.State);
            l.Elapsed += dt;
            if (l.Elapsed >= l.Duration)
            {
                l.Current = next;
                l.EndTransition();
            }

            return;
        }

        var after = current.Time / length;
        var loops = current.State.Motion?.loop ?? false;
        foreach (var t in l.Def.anyStateTransitions)
        {
            if ((t.canTransitionToSelf || t.to != current.State.name) && TryFire(l, t, before, after, fresh, loops))
            {
                return;
            }
        }

        foreach (var t in current.State.transitions)
        {
            if (TryFire(l, t, before, after, fresh, loops))
            {
                return;
            }
        }
    }

    private bool TryFire(LayerRun l, AnimatorStateTransition t, float before, float after, bool fresh, bool loops)
    {
        if (t.exitTime is { } exit)
        {
            // a looping state passes its exit time once a loop; a held one stays past it
            if (after < exit || (loops && !fresh && MathF.Floor(after - exit) <= MathF.Floor(before - exit)))
            {
                return false;
            }
        }

        foreach (var c in t.conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }

        if (!_index!.States[l.Index].TryGetValue(StringToHash(t.to), out var target))
        {
            WarnOnce($"Animator on '{ObjectName}': a transition leads to '{t.to}', which layer {l.Def.name} does not have");
            return false;
        }

        foreach (var c in t.conditions)
        {
            ConsumeTrigger(c.parameter);
        }

        StartTransition(l, target, t.duration, t.offset);
        return true;
    }

    /// <summary>One layer's running state: what it plays, what it fades into, and the pose it showed last.</summary>
    private sealed class LayerRun(AnimatorControllerLayer def, int index)
    {
        public AnimatorControllerLayer Def { get; } = def;

        public int Index { get; } = index;

        public float Weight { get; set; } = def.weight;

        public StatePlay? Current { get; set; }

        public StatePlay? Next { get; set; }

        public float Elapsed { get; set; }

        public float Duration { get; set; }

        public float Progress => Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f;

        /// <summary>The layer's pose from its last evaluation.</summary>
        public Pose Shown { get; } = new();

        /// <summary>The source of an interrupted fade, while <see cref="FromFrozen"/>.</summary>
        public Pose Frozen { get; } = new();

        public bool FromFrozen { get; private set; }

        public void FreezeSource()
        {
            Frozen.CopyFrom(Shown);
            FromFrozen = true;
        }

        public void EndTransition()
        {
            Next = null;
            Elapsed = 0f;
            Duration = 0f;
            FromFrozen = false;
        }
    }

    private sealed class StatePlay(AnimatorState state, float time)
    {
        public AnimatorState State { get; } = state;

        /// <summary>Seconds into the state, growing past the clip's length.</summary>
        public float Time { get; set; } = time;

        /// <summary>Entered and not yet advanced: an exit time at the entry time counts as reached.</summary>
        public bool Fresh { get; set; } = true;
    }
}
