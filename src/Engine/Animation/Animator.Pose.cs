/*
 * Turns what the layers are playing into values on scene objects. WritePose maps clip curves to
 * bindings, lets EvaluateLayer sample and cross-fade each weighted layer, blends the layers in
 * order into _final and writes the touched bindings. Binding i owns flag i in a pose's Touched and
 * the floats from its Offset in Values and in _defaults, so these arrays share one layout. MapOf
 * can append bindings in the middle of a frame, so a pose must be grown to _bindings.Count and
 * _width before it is indexed.
 */
using System.Numerics;

namespace Openfield.Engine;

public sealed partial class Animator
{
    /// <summary>
    /// A binding's position here is its index in the clip maps and in Touched, so entries are only
    /// appended until Rebind clears the list and the maps together.
    /// </summary>
    private readonly List<Binding> _bindings = [];
    private readonly Dictionary<(string Path, AnimatedMember Member), int> _bindingIndex = [];
    private readonly Dictionary<AnimationClip, int[]> _clipMaps = new(ReferenceEqualityComparer.Instance);
    private readonly Pose _final = new();
    private readonly Pose _from = new();
    private readonly Pose _to = new();
    /// <summary>
    /// Rest values in the pose layout, read from the targets by Resolve; they stand in wherever a
    /// state or layer has no curve for a binding.
    /// </summary>
    private float[] _defaults = [];
    private int _width;
    private bool _bound;

    /// <summary>Samples every layer, blends them and writes what any playing state animates.</summary>
    private void WritePose()
    {
        // Mapping the clips of all states up front reads their rest values before this method
        // writes any target; otherwise a state entered later would take its rest values at that
        // later moment.
        if (!_bound)
        {
            foreach (var layer in _readyFor!.layers)
            {
                foreach (var state in layer.states)
                {
                    if (state.Motion is { } clip)
                    {
                        MapOf(clip);
                    }
                }
            }

            _bound = true;
        }

        // A missing or destroyed target is looked up again on each call, so a child added later is
        // picked up, and its current value becomes the new rest value.
        foreach (var b in _bindings)
        {
            if (b.Target is null || IsGone(b.Target))
            {
                Resolve(b);
            }
        }

        _final.Clear(_bindings.Count, _width);
        foreach (var l in _layers)
        {
            // The first layer counts fully whatever its Weight says. A layer at weight 0 is not
            // evaluated, so its Shown keeps the pose of its last evaluation.
            var weight = l.Index == 0 ? 1f : l.Weight;
            if (weight <= 0f)
            {
                continue;
            }

            EvaluateLayer(l);
            // EvaluateLayer may have mapped a new clip and added bindings, which would lie past
            // the end of _final.
            _final.Grow(_bindings.Count, _width);
            for (var i = 0; i < _bindings.Count; i++)
            {
                if (!l.Shown.Touched[i])
                {
                    continue;
                }

                var b = _bindings[i];
                var into = _final.Values.AsSpan(b.Offset, b.Member.Channels);
                // The first layer to touch a binding blends over its rest value: rest 2, curve 10
                // and weight 0.25 give 4. Later layers blend over that result.
                if (!_final.Touched[i])
                {
                    _defaults.AsSpan(b.Offset, b.Member.Channels).CopyTo(into);
                    _final.Touched[i] = true;
                }

                Blend(b.Member, into, l.Shown.Values.AsSpan(b.Offset, b.Member.Channels), weight, into);
            }
        }

        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            // Members that no layer touched are not written, so values set by other code stay.
            if (_final.Touched[i] && b.Target is { } target && !IsGone(target))
            {
                b.Member.Write(target, _final.Values.AsSpan(b.Offset, b.Member.Channels));
            }
        }
    }

    /// <summary>
    /// Fills l.Shown with an empty pose, the current state alone, or the fade from the current or
    /// frozen pose into the next state.
    /// </summary>
    private void EvaluateLayer(LayerRun l)
    {
        var shown = l.Shown;
        if (l.Current is not { } current)
        {
            shown.Clear(_bindings.Count, _width);
            return;
        }

        if (l.Next is not { } next)
        {
            Sample(current, shown);
            return;
        }

        Pose from;
        if (l.FromFrozen)
        {
            // An interrupted fade starts from a still copy; Current is not sampled. The copy may
            // predate newer bindings, so it is grown with their flags off.
            from = l.Frozen;
            from.Grow(_bindings.Count, _width);
        }
        else
        {
            Sample(current, _from);
            from = _from;
        }

        Sample(next, _to);
        // Sampling the next state can add bindings after the source pose was sized.
        from.Grow(_bindings.Count, _width);
        var w = l.Progress;
        shown.Clear(_bindings.Count, _width);
        for (var i = 0; i < _bindings.Count; i++)
        {
            if (!from.Touched[i] && !_to.Touched[i])
            {
                continue;
            }

            var b = _bindings[i];
            var n = b.Member.Channels;
            // A side without a curve contributes the rest value: rest 0 fading into a curve at 8
            // shows 2 at progress 0.25.
            var a = from.Touched[i] ? from.Values.AsSpan(b.Offset, n) : _defaults.AsSpan(b.Offset, n);
            var c = _to.Touched[i] ? _to.Values.AsSpan(b.Offset, n) : _defaults.AsSpan(b.Offset, n);
            Blend(b.Member, a, c, w, shown.Values.AsSpan(b.Offset, n));
            shown.Touched[i] = true;
        }
    }

    private void Sample(StatePlay play, Pose into)
    {
        var clip = play.State.Motion;
        // MapOf has to run before Clear, because it may raise the binding count and _width that
        // Clear sizes the pose with.
        var map = clip is null ? [] : MapOf(clip);
        into.Clear(_bindings.Count, _width);
        if (clip is null)
        {
            return;
        }

        var t = clip.ClipTime(play.Time);
        for (var i = 0; i < map.Length; i++)
        {
            var index = map[i];
            if (index < 0)
            {
                continue;
            }

            var b = _bindings[index];
            // Ready was set when MapOf gave this curve an index of 0 or more. If two curves share
            // a path and member, the later one overwrites the earlier.
            clip.curves[i].Ready!.Sample(t, into.Values.AsSpan(b.Offset, b.Member.Channels));
            into.Touched[index] = true;
        }
    }

    /// <summary>Blends two values of a member by <paramref name="w"/> (0: <paramref name="a"/>, 1: <paramref name="b"/>); <paramref name="into"/> may be <paramref name="a"/>.</summary>
    private static void Blend(AnimatedMember member, ReadOnlySpan<float> a, ReadOnlySpan<float> b, float w, Span<float> into)
    {
        // Discrete members cannot take in-between values, so they switch to b from w = 0.5 on.
        if (member.IsDiscrete)
        {
            (w >= 0.5f ? b : a).CopyTo(into);
            return;
        }

        if (member.Kind == AnimatedKind.Quaternion)
        {
            // Both inputs are read in full before into is written, which lets into be the same
            // span as a.
            var q = Quaternion.Slerp(new Quaternion(a[0], a[1], a[2], a[3]), new Quaternion(b[0], b[1], b[2], b[3]), w);
            into[0] = q.X;
            into[1] = q.Y;
            into[2] = q.Z;
            into[3] = q.W;
            return;
        }

        // this form gives b exactly at w = 1
        for (var c = 0; c < a.Length; c++)
        {
            into[c] = (a[c] * (1f - w)) + (b[c] * w);
        }
    }

    /// <summary>For each curve of the clip, the binding it writes (-1 for a curve that cannot be used).</summary>
    private int[] MapOf(AnimationClip clip)
    {
        // Maps are kept per clip instance, so a curve marked -1 stays skipped until Rebind clears
        // them.
        if (_clipMaps.TryGetValue(clip, out var map))
        {
            return map;
        }

        map = new int[clip.curves.Count];
        for (var i = 0; i < map.Length; i++)
        {
            var curve = clip.curves[i];
            if (curve.Ready is not { } ready)
            {
                var problems = new List<string>();
                curve.Prepare((at, what) => problems.Add($"{at}: {what}"));
                WarnOnce($"Animator on '{ObjectName}': curve {i} of clip '{clip.name}' cannot be used: {string.Join("; ", problems)}");
                map[i] = -1;
                continue;
            }

            // Clips that animate the same member at the same path share one binding, which is what
            // lets their values blend.
            if (!_bindingIndex.TryGetValue((curve.path, ready.Member), out var index))
            {
                index = _bindings.Count;
                var binding = new Binding(curve.path, ready.Owner, ready.Member, _width);
                _bindings.Add(binding);
                _bindingIndex[(curve.path, ready.Member)] = index;
                _width += ready.Member.Channels;
                // The resize keeps earlier rest values and must come before Resolve, which writes
                // into the new slice. With _width 7, a three-channel member gets offset 7 and
                // leaves _width at 10.
                Array.Resize(ref _defaults, _width);
                Resolve(binding);
            }

            map[i] = index;
        }

        _clipMaps[clip] = map;
        return map;
    }

    /// <summary>Finds what a binding writes and takes its value as the rest value that states without a curve for it blend with.</summary>
    private void Resolve(Binding b)
    {
        // Cleared first so that a failed lookup leaves the binding unresolved; its slice of
        // _defaults then keeps what it held, zeros for a new binding. An empty path means the
        // animator's own object.
        b.Target = null;
        var obj = b.Path.Length == 0 ? sceneObject : transform.Find(b.Path)?.sceneObject;
        var target = obj is null ? null : AnimationTargets.On(obj, b.Type);
        if (target is null)
        {
            var why = obj is null ? $"no child at '{b.Path}'" : $"'{obj.name}' has no {b.Type.Name}";
            WarnOnce($"Animator on '{ObjectName}' cannot animate {b.Type.Name}.{b.Member.Name}: {why}");
            return;
        }

        b.Target = target;
        b.Member.Read(target, _defaults.AsSpan(b.Offset, b.Member.Channels));
    }

    /// <summary>
    /// A transform is judged by the object it belongs to; a target of another kind never counts as
    /// gone.
    /// </summary>
    private static bool IsGone(object target) => target switch
    {
        Component c => c.destroyed,
        SceneObject o => o.destroyed,
        Transform t => t.sceneObject.destroyed,
        _ => false,
    };

    private sealed class Binding(string path, Type type, AnimatedMember member, int offset)
    {
        public string Path { get; } = path;

        public Type Type { get; } = type;

        public AnimatedMember Member { get; } = member;

        /// <summary>Where the binding's floats start in a pose.</summary>
        public int Offset { get; } = offset;

        public object? Target { get; set; }
    }

    /// <summary>Values of every binding and which of them a state or layer animates.</summary>
    private sealed class Pose
    {
        public float[] Values { get; private set; } = [];

        public bool[] Touched { get; private set; } = [];

        /// <summary>
        /// Arrays only get longer, so after a Rebind they may exceed the binding count; loops must
        /// stop at _bindings.Count.
        /// </summary>
        public void Grow(int bindings, int width)
        {
            if (Touched.Length < bindings)
            {
                var t = Touched;
                Array.Resize(ref t, bindings);
                Touched = t;
            }

            if (Values.Length < width)
            {
                var v = Values;
                Array.Resize(ref v, width);
                Values = v;
            }
        }

        /// <summary>
        /// Only the flags are reset. Values keeps old floats, so a slice may be read only when its
        /// flag is set.
        /// </summary>
        public void Clear(int bindings, int width)
        {
            Grow(bindings, width);
            Array.Clear(Touched);
        }

        /// <summary>
        /// Copies the elements rather than the arrays, so the source pose can be cleared and
        /// refilled while this one stays still.
        /// </summary>
        public void CopyFrom(Pose other)
        {
            Grow(other.Touched.Length, other.Values.Length);
            other.Values.CopyTo(Values, 0);
            other.Touched.CopyTo(Touched, 0);
        }
    }
}
