using System.Numerics;

namespace Openfield.Engine;

/// <summary>What a stretch of the generated body is covered with; each gets a colour of the body's palette.</summary>
internal enum BodyCover
{
    Skin,
    Shirt,
    Trousers,
    Shoes,
    Hair,
    Lips,
    EyeWhite,
    Iris,
    Pupil,
}

/// <summary>
/// One rounded solid of the generated body's surface, in the rest pose: its distance function,
/// how softly it melts into the solids before it, the bones its skin follows (a list of stops
/// along an axis, blended between) and what covers it.
/// </summary>
internal abstract class BodyPart
{
    private (float T, HumanBodyBones Bone)[] _stops = [];
    private Vector3 _axisFrom;
    private Vector3 _axis;
    private float _axisLengthSquared = 1f;

    /// <summary>Radius over which it melts into the shape so far; 0 for a hard union.</summary>
    public float Blend { get; init; }

    /// <summary>Cut out of the shape instead of added (eye sockets).</summary>
    public bool Carve { get; init; }

    public Func<Vector3, BodyCover> Cover { get; init; } = static _ => BodyCover.Skin;

    /// <summary>A sphere holding the whole solid, to skip it where it cannot matter.</summary>
    public abstract Vector3 Centre { get; }

    public abstract float Reach { get; }

    public abstract float Distance(Vector3 p);

    /// <summary>Follows one bone everywhere.</summary>
    public BodyPart Bone(HumanBodyBones bone)
    {
        _stops = [(0f, bone)];
        return this;
    }

    /// <summary>Follows bones that change along the line from <paramref name="from"/> to <paramref name="to"/>: at fraction t of the way, the stops' bones, blended linearly between stops.</summary>
    public BodyPart Bones(Vector3 from, Vector3 to, params (float T, HumanBodyBones Bone)[] stops)
    {
        _axisFrom = from;
        _axis = to - from;
        _axisLengthSquared = MathF.Max(_axis.LengthSquared(), 1e-12f);
        _stops = stops;
        return this;
    }

    /// <summary>Adds this part's bone weights at <paramref name="p"/>, scaled by <paramref name="influence"/>.</summary>
    public void AddWeights(Vector3 p, float influence, Span<float> weights)
    {
        if (_stops.Length == 1)
        {
            weights[(int)_stops[0].Bone] += influence;
            return;
        }

        var t = Vector3.Dot(p - _axisFrom, _axis) / _axisLengthSquared;
        if (t <= _stops[0].T)
        {
            weights[(int)_stops[0].Bone] += influence;
            return;
        }

        for (var i = 1; i < _stops.Length; i++)
        {
            if (t <= _stops[i].T)
            {
                var (t0, b0) = _stops[i - 1];
                var (t1, b1) = _stops[i];
                var f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                weights[(int)b0] += influence * (1f - f);
                weights[(int)b1] += influence * f;
                return;
            }
        }

        weights[(int)_stops[^1].Bone] += influence;
    }

    /// <summary>The smooth minimum of two distances over radius <paramref name="k"/>.</summary>
    public static float SmoothMin(float a, float b, float k)
    {
        if (k <= 0f)
        {
            return MathF.Min(a, b);
        }

        var h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - (h * h * k * 0.25f);
    }

    public sealed class Sphere(Vector3 centre, float radius) : BodyPart
    {
        public override Vector3 Centre => centre;

        public override float Reach => radius;

        public override float Distance(Vector3 p) => (p - centre).Length() - radius;
    }

    /// <summary>An ellipsoid, optionally turned; the distance is the usual close estimate.</summary>
    public sealed class Ellipsoid(Vector3 centre, Vector3 radii, Quaternion turn) : BodyPart
    {
        private readonly Quaternion _inverse = Quaternion.Inverse(turn);
        private readonly Vector3 _radii = Vector3.Max(radii, new Vector3(1e-4f));

        public Ellipsoid(Vector3 centre, Vector3 radii)
            : this(centre, radii, Quaternion.Identity)
        {
        }

        public override Vector3 Centre => centre;

        public override float Reach => MathF.Max(_radii.X, MathF.Max(_radii.Y, _radii.Z));

        public override float Distance(Vector3 p)
        {
            var q = Vector3.Transform(p - centre, _inverse);
            var k0 = (q / _radii).Length();
            var k1 = (q / (_radii * _radii)).Length();
            return k1 < 1e-9f ? -MathF.Min(_radii.X, MathF.Min(_radii.Y, _radii.Z)) : k0 * (k0 - 1f) / k1;
        }
    }

    /// <summary>A cone with rounded ends: a sphere of radius <paramref name="ra"/> at <paramref name="a"/> swept to one of <paramref name="rb"/> at <paramref name="b"/>.</summary>
    public sealed class RoundCone(Vector3 a, Vector3 b, float ra, float rb) : BodyPart
    {
        private readonly Vector3 _ba = b - a;
        private readonly float _l2 = MathF.Max((b - a).LengthSquared(), 1e-12f);
        private readonly float _rr = ra - rb;

        public override Vector3 Centre => (a + b) * 0.5f;

        public override float Reach => (MathF.Sqrt(_l2) * 0.5f) + MathF.Max(ra, rb);

        public override float Distance(Vector3 p)
        {
            // exact distance to a round cone (sphere-swept cone)
            var pa = p - a;
            var a2 = _l2 - (_rr * _rr);
            var y = Vector3.Dot(pa, _ba);
            var z = y - _l2;
            var x2 = (pa * _l2) - (_ba * y);
            var x2l = x2.LengthSquared();
            var y2 = y * y * _l2;
            var z2 = z * z * _l2;
            var k = MathF.Sign(_rr) * _rr * _rr * x2l;
            if (MathF.Sign(z) * a2 * z2 > k)
            {
                return (MathF.Sqrt(x2l + z2) / _l2) - rb;
            }

            if (MathF.Sign(y) * a2 * y2 < k)
            {
                return (MathF.Sqrt(x2l + y2) / _l2) - ra;
            }

            return (((MathF.Sqrt(x2l * a2 / _l2) + (y * _rr)) / _l2)) - ra;
        }
    }

    /// <summary>A box with rounded edges, optionally turned.</summary>
    public sealed class RoundBox(Vector3 centre, Vector3 half, float rounding, Quaternion turn) : BodyPart
    {
        private readonly Quaternion _inverse = Quaternion.Inverse(turn);
        private readonly Vector3 _inner = Vector3.Max(half - new Vector3(rounding), Vector3.Zero);

        public override Vector3 Centre => centre;

        public override float Reach => half.Length();

        public override float Distance(Vector3 p)
        {
            var q = Vector3.Abs(Vector3.Transform(p - centre, _inverse)) - _inner;
            var outside = Vector3.Max(q, Vector3.Zero).Length();
            var inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
            return outside + inside - rounding;
        }
    }
}
