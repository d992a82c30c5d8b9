using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The distance field of a body's solids, melted together and with the carved parts cut out.
/// Space is split into buckets that list the solids that can reach them, so a point looks only
/// at its neighbourhood: any solid containing a point is listed in its bucket (the sign is
/// always right), and every solid that can change the field within a margin of the surface is
/// too (the value is right where the mesh needs it).
/// </summary>
internal sealed class BodyField
{
    private readonly BodyPart[] _solids;
    private readonly BodyPart[] _carves;
    private readonly int[][] _buckets;
    private readonly Vector3 _min;
    private readonly float _size;
    private readonly int _nx;
    private readonly int _ny;
    private readonly int _nz;

    public BodyField(IReadOnlyList<BodyPart> parts, float scale)
    {
        _solids = parts.Where(p => !p.Carve).ToArray();
        _carves = parts.Where(p => p.Carve).ToArray();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in _solids)
        {
            min = Vector3.Min(min, part.Centre - new Vector3(part.Reach + part.Blend));
            max = Vector3.Max(max, part.Centre + new Vector3(part.Reach + part.Blend));
        }

        Min = min;
        Max = max;
        _size = 0.06f * scale;
        var margin = 0.08f * scale;
        _min = min - new Vector3(margin);
        var extent = max - min + new Vector3(2f * margin);
        _nx = Math.Max(1, (int)MathF.Ceiling(extent.X / _size));
        _ny = Math.Max(1, (int)MathF.Ceiling(extent.Y / _size));
        _nz = Math.Max(1, (int)MathF.Ceiling(extent.Z / _size));
        // each solid is entered in the buckets its reach meets, in solid order: a count, then the lists
        var counts = new int[_nx * _ny * _nz];
        Enter(margin, (bucket, _) => counts[bucket]++);
        _buckets = new int[counts.Length][];
        for (var b = 0; b < counts.Length; b++)
        {
            _buckets[b] = counts[b] == 0 ? [] : new int[counts[b]];
            counts[b] = 0;
        }

        Enter(margin, (bucket, solid) => _buckets[bucket][counts[bucket]++] = solid);
    }

    private void Enter(float margin, Action<int, int> add)
    {
        for (var s = 0; s < _solids.Length; s++)
        {
            var part = _solids[s];
            var reach = part.Reach + part.Blend + margin;
            var from = Vector3.Max((part.Centre - new Vector3(reach) - _min) / _size, Vector3.Zero);
            var to = (part.Centre + new Vector3(reach) - _min) / _size;
            var i1 = Math.Min(_nx - 1, (int)MathF.Floor(to.X));
            var j1 = Math.Min(_ny - 1, (int)MathF.Floor(to.Y));
            var k1 = Math.Min(_nz - 1, (int)MathF.Floor(to.Z));
            for (var k = (int)from.Z; k <= k1; k++)
            {
                for (var j = (int)from.Y; j <= j1; j++)
                {
                    for (var i = (int)from.X; i <= i1; i++)
                    {
                        var lo = _min + (new Vector3(i, j, k) * _size);
                        var hi = lo + new Vector3(_size);
                        var nearest = Vector3.Clamp(part.Centre, lo, hi);
                        if ((nearest - part.Centre).Length() <= reach)
                        {
                            add(i + (_nx * (j + (_ny * k))), s);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Corners of a box that holds every solid.</summary>
    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public IReadOnlyList<BodyPart> Solids => _solids;

    /// <summary>Indices into <see cref="Solids"/> of the solids near <paramref name="p"/>.</summary>
    public int[] Near(Vector3 p)
    {
        var c = (p - _min) / _size;
        var i = (int)MathF.Floor(c.X);
        var j = (int)MathF.Floor(c.Y);
        var k = (int)MathF.Floor(c.Z);
        return i < 0 || j < 0 || k < 0 || i >= _nx || j >= _ny || k >= _nz ? [] : _buckets[i + (_nx * (j + (_ny * k)))];
    }

    /// <summary>Negative inside the body, positive outside.</summary>
    public float Distance(Vector3 p)
    {
        var d = 1e3f;
        foreach (var index in Near(p))
        {
            var part = _solids[index];
            if ((p - part.Centre).Length() - part.Reach > d + part.Blend)
            {
                continue;
            }

            d = BodyPart.SmoothMin(d, part.Distance(p), part.Blend);
        }

        foreach (var part in _carves)
        {
            if ((p - part.Centre).Length() - part.Reach < part.Blend + MathF.Abs(d))
            {
                d = -BodyPart.SmoothMin(-d, part.Distance(p), part.Blend);
            }
        }

        return d;
    }
}
