using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Ray tests against the primitive shapes, in world units. Directions are unit length. Every
/// test returns the first entry at a distance of 0 or more; an origin inside the shape is no hit.
/// </summary>
internal static class ShapeCasts
{
    private const float Parallel = 1e-12f;

    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        if (!(radius > 0f))
        {
            return false;
        }

        var m = origin - center;
        var c = m.LengthSquared() - (radius * radius);
        var b = Vector3.Dot(m, direction);
        if (c < 0f || b > 0f)
        {
            // inside, or outside and moving away
            return false;
        }

        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }

        distance = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        return true;
    }

    /// <summary>A capsule as the segment a-b swept by a radius; the normal is taken from the segment.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = VectorMath.Up;
        if (!(radius > 0f) || Vector3.DistanceSquared(origin, ClosestOnSegment(origin, a, b)) < radius * radius)
        {
            return false;
        }

        // origin outside the capsule is outside each of its pieces, so the nearest piece entry is the entry
        var best = float.PositiveInfinity;
        if (RaySphere(origin, direction, a, radius, out var t))
        {
            best = t;
        }

        if (RaySphere(origin, direction, b, radius, out t) && t < best)
        {
            best = t;
        }

        var axis = b - a;
        var length = axis.Length();
        if (length > 1e-6f)
        {
            var u = axis / length;
            var w = origin - a;
            var dPerp = direction - (u * Vector3.Dot(direction, u));
            var wPerp = w - (u * Vector3.Dot(w, u));
            var qa = dPerp.LengthSquared();
            if (qa > Parallel)
            {
                var qb = Vector3.Dot(wPerp, dPerp);
                var qc = wPerp.LengthSquared() - (radius * radius);
                var disc = (qb * qb) - (qa * qc);
                if (disc >= 0f)
                {
                    t = (-qb - MathF.Sqrt(disc)) / qa;
                    var along = Vector3.Dot(w + (direction * t), u);
                    if (t >= 0f && along >= 0f && along <= length && t < best)
                    {
                        best = t;
                    }
                }
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        distance = best;
        var p = origin + (direction * best);
        normal = VectorMath.Normalize(p - ClosestOnSegment(p, a, b));
        return true;
    }

    /// <summary>An oriented box: centre, rotation and half extents in world units.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 center, Quaternion rotation, Vector3 half, out float distance, out Vector3 normal)
    {
        normal = VectorMath.Up;
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - center, inverse);
        var d = Vector3.Transform(direction, inverse);
        if (!SlabEntry(o, d, half, out distance, out var axis))
        {
            return false;
        }

        var local = Vector3.Zero;
        local[axis] = d[axis] > 0f ? -1f : 1f;
        normal = Vector3.Transform(local, rotation);
        return true;
    }

    /// <summary>
    /// A sphere swept against an oriented box: the box grown by the radius is the union of the box
    /// pushed out along each axis and the capsules around its twelve edges.
    /// </summary>
    public static bool SphereBox(Vector3 origin, Vector3 direction, float radius, Vector3 center, Quaternion rotation, Vector3 half, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = default;
        normal = VectorMath.Up;
        var inverse = Quaternion.Conjugate(rotation);
        var o = Vector3.Transform(origin - center, inverse);
        var d = Vector3.Transform(direction, inverse);
        if (Vector3.DistanceSquared(o, Vector3.Clamp(o, -half, half)) < radius * radius)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var grown = half;
            grown[axis] += radius;
            if (SlabEntry(o, d, grown, out var t, out _) && t < best)
            {
                best = t;
            }

            if (radius <= 0f)
            {
                continue;
            }

            var j = (axis + 1) % 3;
            var k = (axis + 2) % 3;
            for (var corner = 0; corner < 4; corner++)
            {
                var a = Vector3.Zero;
                a[j] = (corner & 1) == 0 ? -half[j] : half[j];
                a[k] = (corner & 2) == 0 ? -half[k] : half[k];
                var b = a;
                a[axis] = -half[axis];
                b[axis] = half[axis];
                if (RayCapsule(o, d, a, b, radius, out t, out _) && t < best)
                {
                    best = t;
                }
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        distance = best;
        var c = o + (d * best);
        var q = Vector3.Clamp(c, -half, half);
        var n = VectorMath.Normalize(c - q);
        if (n == Vector3.Zero)
        {
            // a zero radius touches the box itself: the face the centre entered through
            SlabEntry(o, d, half, out _, out var axis);
            n = Vector3.Zero;
            n[axis] = d[axis] > 0f ? -1f : 1f;
        }

        point = center + Vector3.Transform(q, rotation);
        normal = Vector3.Transform(n, rotation);
        return true;
    }

    /// <summary>Slab test against a centred box; the axis of the face the ray enters through.</summary>
    public static bool SlabEntry(Vector3 o, Vector3 d, Vector3 half, out float distance, out int enterAxis)
    {
        distance = 0f;
        enterAxis = -1;
        if (MathF.Abs(o.X) < half.X && MathF.Abs(o.Y) < half.Y && MathF.Abs(o.Z) < half.Z)
        {
            return false;
        }

        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            var h = half[axis];
            if (MathF.Abs(da) < Parallel)
            {
                if (MathF.Abs(oa) > h)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
            }

            tExit = MathF.Min(tExit, t2);
        }

        if (enterAxis < 0 || tEnter > tExit || tEnter < 0f)
        {
            return false;
        }

        distance = tEnter;
        return true;
    }

    /// <summary>Where a ray is inside an axis-aligned box, from tEnter to tExit (either may be negative).</summary>
    public static bool ClipToBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float tEnter, out float tExit)
    {
        tEnter = float.NegativeInfinity;
        tExit = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < Parallel)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tEnter = MathF.Max(tEnter, t1);
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }

        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f)
        {
            return a;
        }

        var t = System.Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }
}
