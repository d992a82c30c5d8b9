/*
 * Reduces a capsule to a world-space inner segment and a radius, recomputed from the transform on
 * every call, and answers bounds, ray and sphere queries from those. ColliderShapes reads the same
 * segment for nearest-point tests, so a change to how it is derived reaches body push-out as well
 * as casts.
 */
using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// A capsule in the object's local space along one axis (direction 0 = x, 1 = y, 2 = z); height
/// is end to end, caps included. Its radius grows with the larger of the two cross-axis scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    public override Bounds bounds
    {
        get
        {
            World(out var a, out var b, out var r);
            var box = default(Bounds);
            box.SetMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            return box;
        }
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        World(out var a, out var b, out var r);
        return ShapeCasts.RayCapsule(origin, direction, a, b, r, out distance, out normal) && distance <= maxDistance;
    }

    /// <summary>
    /// The direction and radius parameters hide the fields of the same names; the capsule's own
    /// radius arrives scaled as r. Sweeping a sphere equals casting a ray at a capsule grown by the
    /// sphere's radius.
    /// </summary>
    internal override bool CastSphere(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        World(out var a, out var b, out var r);
        point = default;
        if (!ShapeCasts.RayCapsule(origin, direction, a, b, r + radius, out distance, out normal) || distance > maxDistance)
        {
            return false;
        }

        // Steps from the sphere's centre at touch back to the real surface. With both radii 0.5
        // and the capsule's axis 5 ahead, distance is 4 and the point lies at 4.5.
        point = origin + (direction * distance) - (normal * radius);
        return true;
    }

    internal override void Validate()
    {
        if (direction is < 0 or > 2)
        {
            runtime.Log.Warning($"{this}: direction {direction} is not 0, 1 or 2 (x, y or z); the y axis is used");
        }

        if (radius < 0f || height < 0f)
        {
            runtime.Log.Warning($"{this}: radius {radius} and height {height} must not be negative; absolute values are used");
        }
    }

    internal void Segment(out Vector3 a, out Vector3 b, out float r) => World(out a, out b, out r);

    /// <summary>The end points of the capsule's inner segment and its radius, in world units.</summary>
    private void World(out Vector3 a, out Vector3 b, out float r)
    {
        var t = transform;
        var scale = Vector3.Abs(t.lossyScale);
        var (axis, along, across) = direction switch
        {
            0 => (Vector3.UnitX, scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (Vector3.UnitZ, scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (VectorMath.Up, scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        r = MathF.Abs(radius) * across;
        // The caps are part of the height, so r comes off each half: height 2 and radius 0.5 give
        // 0.5. If the caps use up the height, zero leaves a sphere of radius r instead of swapping
        // the ends.
        var half = MathF.Max((MathF.Abs(height) * along * 0.5f) - r, 0f);
        var c = t.TransformPoint(center);
        // Only rotation is applied, so u stays unit length; scale is already in half.
        var u = Vector3.Transform(axis, t.rotation);
        a = c - (u * half);
        b = c + (u * half);
    }
}
