/*
 * Keeps a box as its centre and half its size; corners and full size are worked out from these on
 * each read, so they cannot disagree. Setting a corner goes through SetMinMax, which rewrites both
 * fields. Tests run in double precision, while growing the box and converting it to Bounds go
 * through single precision.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>
/// An axis-aligned box in double precision. A class on purpose: the loader hands one instance
/// to several calls and moves it in place.
/// </summary>
public sealed class BoundsDouble
{
    public Vector3Double m_Center;
    public Vector3Double m_Extents;

    /// <summary>
    /// A single point at the origin, not an empty box: growing it keeps the origin inside.
    /// </summary>
    public BoundsDouble()
    {
        m_Center = Vector3Double.zero;
        m_Extents = Vector3Double.zero;
    }

    public BoundsDouble(Vector3Double center, Vector3Double size)
    {
        m_Center = center;
        m_Extents = size * 0.5;
    }

    public Vector3Double center
    {
        get => m_Center;
        set => m_Center = value;
    }

    public Vector3Double extents
    {
        get => m_Extents;
        set => m_Extents = value;
    }

    public Vector3Double size
    {
        get => m_Extents * 2.0;
        set => m_Extents = value * 0.5;
    }

    public Vector3Double min
    {
        get => m_Center - m_Extents;
        // Moves one corner and keeps the other: a box from 0 to 10 whose min is set to 4 gets
        // centre 7 and extents 3.
        set => SetMinMax(value, max);
    }

    public Vector3Double max
    {
        get => m_Center + m_Extents;
        set => SetMinMax(min, value);
    }

    /// <summary>
    /// The parameters hide the properties of the same name, so both values stay fixed while the
    /// fields change. The extents are set first, as the centre is derived from them. The corners
    /// are not sorted; a min above max gives negative extents, and Contains is then false for any
    /// point.
    /// </summary>
    public void SetMinMax(Vector3Double min, Vector3Double max)
    {
        m_Extents = (max - min) * 0.5;
        m_Center = min + m_Extents;
    }

    /// <summary>Inclusive on every face, in double precision.</summary>
    public bool Contains(Vector3Double point)
    {
        var lo = min;
        var hi = max;
        return point.x >= lo.x && point.x <= hi.x
            && point.y >= lo.y && point.y <= hi.y
            && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>Inclusive: boxes that only touch on a face intersect.</summary>
    public bool Intersects(Bounds other)
    {
        var lo = min;
        var hi = max;
        Vector3Double otherMin = other.min;
        Vector3Double otherMax = other.max;
        return lo.x <= otherMax.x && hi.x >= otherMin.x
            && lo.y <= otherMax.y && hi.y >= otherMin.y
            && lo.z <= otherMax.z && hi.z >= otherMin.z;
    }

    /// <summary>
    /// Narrows to single precision, so far from the origin the box may shift slightly. Passing a
    /// BoundsDouble to Intersects uses this conversion too.
    /// </summary>
    public static implicit operator Bounds(BoundsDouble b) => new((Vector3)b.m_Center, (Vector3)(b.m_Extents * 2.0));

    public static implicit operator BoundsDouble(Bounds b) => new(b.center, b.size);

    // growing works in single precision, as the engine's own bounds do
    public void Encapsulate(Vector3 point)
    {
        // Both corners are rounded to single precision even when the point already lies inside, so
        // a coordinate of 16777217 becomes 16777216.
        Vector3 lo = min;
        Vector3 hi = max;
        SetMinMax(Vector3.Min(lo, point), Vector3.Max(hi, point));
    }

    public void Encapsulate(Vector3Double point) => Encapsulate((Vector3)point);

    public void Encapsulate(Bounds bounds)
    {
        // Two opposite corners are enough, since the box is aligned to the axes.
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    public void Encapsulate(BoundsDouble bounds)
    {
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    public override string ToString() => $"Center: {m_Center}, Extents: {m_Extents}";
}
