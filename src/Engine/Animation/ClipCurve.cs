/*
 * Turns the keys of one animated member into its value at a given time. Sample goes through Ready,
 * which on first use has Prepare resolve the component and member and check the keys, and then
 * keeps the outcome. A curve that passes becomes a Prepared, which copies the keys into flat
 * arrays, fills in missing tangents and does the interpolation. Prepare can also be called
 * directly with a callback to report each problem; that leaves the kept outcome alone. The public
 * fields must therefore be filled before the first sample.
 */
using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The keys of one animated member: which object (a child path from the animator's object,
/// empty for the object itself), which component (by type name, or Transform, or SceneObject for
/// the active flag) and which field or property.
/// </summary>
public sealed class ClipCurve
{
    /// <summary>
    /// Prepare does not check the path; it reports only on the component, the member and the keys.
    /// </summary>
    public string path = "";

    public string component = "";

    public string member = "";

    public CurveInterpolation interpolation = CurveInterpolation.Linear;

    public List<Keyframe> keys = [];

    private Prepared? _prepared;
    /// <summary>
    /// Kept apart from _prepared because null is a result too: an unusable curve is checked once,
    /// not again at each sample.
    /// </summary>
    private bool _preparedOnce;

    /// <summary>Resolved type and member and the tangents, worked out once (keys changed later are not seen); null when the curve is unusable.</summary>
    internal Prepared? Ready
    {
        get
        {
            if (!_preparedOnce)
            {
                _prepared = Prepare(null);
                _preparedOnce = true;
            }

            return _prepared;
        }
    }

    /// <summary>
    /// The value at <paramref name="clipTime"/> seconds into the curve, in the member's channels
    /// (a rotation as a quaternion, also when keyed as Euler angles); false when the curve
    /// names something that cannot be animated.
    /// </summary>
    public bool Sample(float clipTime, Span<float> into)
    {
        // On false the span is left untouched. On true it needs room for the member's channels,
        // which is four for a rotation even when its keys hold three angles.
        if (Ready is not { } ready)
        {
            return false;
        }

        ready.Sample(clipTime, into);
        return true;
    }

    /// <summary>
    /// Carries on after a failure, so one call reports the problems of the whole curve, each with
    /// its place, such as keys[2].time. Without a callback a bad curve just gives null. Each
    /// successful call builds a new Prepared.
    /// </summary>
    internal Prepared? Prepare(Action<string, string>? problem)
    {
        var ok = true;
        void Fail(string at, string what)
        {
            ok = false;
            problem?.Invoke(at, what);
        }

        var owner = AnimationTargets.ResolveType(component, out var typeProblem);
        if (owner is null)
        {
            Fail("component", typeProblem);
        }

        AnimatedMember? animated = null;
        if (owner is not null)
        {
            animated = AnimatedMember.Find(owner, member, out var memberProblem);
            if (animated is null)
            {
                Fail("member", memberProblem);
            }
        }

        if (keys.Count == 0)
        {
            Fail("keys", "a curve needs at least one key");
        }

        var channels = animated?.Channels ?? 0;
        // The first key sets the width that the other keys and the tangents must match. Three
        // numbers on a quaternion member mark the curve as keyed in Euler angles; any other
        // difference from the member's channels is a failure.
        var keyed = keys.Count > 0 ? keys[0].value.Length : 0;
        var euler = animated?.Kind == AnimatedKind.Quaternion && keyed == 3;
        if (animated is not null && keyed != channels && !euler)
        {
            Fail("keys[0].value", $"{animated.Owner.Name}.{member} takes {Expected(animated)}, found {keyed}");
        }

        for (var i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            // Equal times on neighbouring keys pass and make a jump: with times 0, 1, 1, 2 a
            // sample at 1 lands on the third key. Falling times would break the binary search in
            // Segment.
            if (!float.IsFinite(k.time) || (i > 0 && k.time < keys[i - 1].time))
            {
                Fail($"keys[{i}].time", $"times must be finite and in order, found {k.time.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            }

            if (k.value.Length != keyed)
            {
                Fail($"keys[{i}].value", $"every key of a curve has {keyed} numbers, found {k.value.Length}");
            }

            if (k.inTangent is { } tin && tin.Length != keyed)
            {
                Fail($"keys[{i}].inTangent", $"a tangent has {keyed} numbers, found {tin.Length}");
            }

            if (k.outTangent is { } tout && tout.Length != keyed)
            {
                Fail($"keys[{i}].outTangent", $"a tangent has {keyed} numbers, found {tout.Length}");
            }
        }

        return ok && owner is not null && animated is not null ? new Prepared(owner, animated, keyed, euler, keys, interpolation) : null;
    }

    private static string Expected(AnimatedMember m) => m.Kind switch
    {
        AnimatedKind.Quaternion => "4 numbers (a quaternion) or 3 (Euler angles in degrees)",
        _ => m.Channels == 1 ? "1 number" : $"{m.Channels} numbers",
    };

    /// <summary>A checked curve, ready to sample.</summary>
    internal sealed class Prepared
    {
        /// <summary>
        /// The value and tangent arrays hold the keys end to end, channel c of key i at i * _keyed
        /// + c; with three channels, channel 1 of key 2 is at index 7.
        /// </summary>
        private readonly float[] _times;
        private readonly float[] _values;
        private readonly float[] _in;
        private readonly float[] _out;
        private readonly int _keyed;
        private readonly bool _euler;
        private readonly CurveInterpolation _interpolation;

        public Prepared(Type owner, AnimatedMember member, int keyed, bool euler, List<Keyframe> keys, CurveInterpolation interpolation)
        {
            Owner = owner;
            Member = member;
            _keyed = keyed;
            _euler = euler;
            // A discrete member has no values in between, so it holds each key whatever
            // interpolation the curve asks for.
            _interpolation = member.IsDiscrete ? CurveInterpolation.Constant : interpolation;
            var n = keys.Count;
            _times = new float[n];
            _values = new float[n * keyed];
            _in = new float[n * keyed];
            _out = new float[n * keyed];
            for (var i = 0; i < n; i++)
            {
                _times[i] = keys[i].time;
                keys[i].value.CopyTo(_values, i * keyed);
            }

            // Needs its own pass, because AutoTangent reads the next key out of _values. A tangent
            // given on one side of a key is used as it is, while a missing one gets the automatic
            // slope.
            for (var i = 0; i < n; i++)
            {
                for (var c = 0; c < keyed; c++)
                {
                    var auto = AutoTangent(i, c);
                    _in[(i * keyed) + c] = keys[i].inTangent?[c] ?? auto;
                    _out[(i * keyed) + c] = keys[i].outTangent?[c] ?? auto;
                }
            }
        }

        public Type Owner { get; }

        public AnimatedMember Member { get; }

        /// <summary>
        /// Relies on Prepare having refused a curve without keys.
        /// </summary>
        public float LastTime => _times[^1];

        /// <summary>The value at <paramref name="time"/> (already wrapped or clamped by the clip), in the member's channels.</summary>
        public void Sample(float time, Span<float> into)
        {
            // Room for the widest key, four numbers; a larger _keyed would make the slice throw.
            Span<float> raw = stackalloc float[4];
            raw = raw[.._keyed];
            var n = _times.Length;
            // Holding the end values here also leaves Segment with a key on both sides of the
            // time.
            if (n == 1 || time <= _times[0])
            {
                _values.AsSpan(0, _keyed).CopyTo(raw);
            }
            else if (time >= _times[n - 1])
            {
                _values.AsSpan((n - 1) * _keyed, _keyed).CopyTo(raw);
            }
            else
            {
                var i = Segment(time);
                var t0 = _times[i];
                var t1 = _times[i + 1];
                var span = t1 - t0;
                // Share of the segment already passed: between keys at 2 and 4, time 2.5 gives
                // 0.25.
                var s = span > 0f ? (time - t0) / span : 1f;
                var a = i * _keyed;
                var b = (i + 1) * _keyed;
                switch (_interpolation)
                {
                    case CurveInterpolation.Constant:
                        _values.AsSpan(s >= 1f ? b : a, _keyed).CopyTo(raw);
                        break;
                    case CurveInterpolation.Linear:
                        for (var c = 0; c < _keyed; c++)
                        {
                            raw[c] = _values[a + c] + ((_values[b + c] - _values[a + c]) * s);
                        }

                        break;
                    default:
                        // Cubic Hermite weights. Tangents are slopes per second, so they are
                        // multiplied by span to match s. For values 0 and 10 with flat tangents, s
                        // = 0.25 gives h01 = 0.15625 and a result of 1.5625, where a straight line
                        // would give 2.5.
                        var s2 = s * s;
                        var s3 = s2 * s;
                        var h00 = (2f * s3) - (3f * s2) + 1f;
                        var h10 = s3 - (2f * s2) + s;
                        var h01 = (-2f * s3) + (3f * s2);
                        var h11 = s3 - s2;
                        for (var c = 0; c < _keyed; c++)
                        {
                            raw[c] = (h00 * _values[a + c]) + (h10 * span * _out[a + c]) + (h01 * _values[b + c]) + (h11 * span * _in[b + c]);
                        }

                        break;
                }
            }

            if (_euler)
            {
                // Angles are interpolated as keyed and converted only afterwards, so linear keys
                // of 0 and 350 degrees sweep through 350 degrees, not 10 the other way.
                var q = Rotations.Euler(raw[0], raw[1], raw[2]);
                into[0] = q.X;
                into[1] = q.Y;
                into[2] = q.Z;
                into[3] = q.W;
            }
            else if (Member.Kind == AnimatedKind.Quaternion)
            {
                // Mixing the four components separately does not keep the length at 1, which a
                // rotation needs.
                var q = Quaternion.Normalize(new Quaternion(raw[0], raw[1], raw[2], raw[3]));
                into[0] = q.X;
                into[1] = q.Y;
                into[2] = q.Z;
                into[3] = q.W;
            }
            else
            {
                raw.CopyTo(into);
            }
        }

        private int Segment(float time)
        {
            // last key at or before time; the caller has ruled out both ends
            int lo = 0, hi = _times.Length - 1;
            // Keeps _times[lo] <= time < _times[hi] at each step, so among keys with equal times
            // the last one is found.
            while (hi - lo > 1)
            {
                var mid = (lo + hi) >>> 1;
                if (_times[mid] <= time)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            return lo;
        }

        private float AutoTangent(int i, int c)
        {
            // flat at the ends (a two-key smooth curve eases in and out), the neighbours' slope inside
            if (i == 0 || i == _times.Length - 1)
            {
                return 0f;
            }

            // Keys at 0, 1 and 3 with values 0, 2 and 6 give the middle one a slope of 6 / 3 = 2.
            // Neighbours at the same time give 0 instead of a division by zero.
            var dt = _times[i + 1] - _times[i - 1];
            return dt > 0f ? (_values[((i + 1) * _keyed) + c] - _values[((i - 1) * _keyed) + c]) / dt : 0f;
        }
    }
}
