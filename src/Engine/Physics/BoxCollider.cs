/*
 * Answers ray casts, sphere sweeps and bounds requests for a box by first turning it into a
 * world-space centre, rotation and half extents. These are worked out from the transform on every
 * call, so nothing is cached and a moved object needs no update. ShapeCasts does the intersection,
 * and the distance limit is applied here.
 */
using System.Numerics;

namespace Openfield.Engine;

/// <summary>A box in the object's local space; under a rotated, scaled transform it is an oriented box.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds
    {
        get
        {
            World(out var c, out var rotation, out var half);
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            // extents of an oriented box along each world axis
            var extents = new Vector3(
                (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
                (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
                (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
            // Bounds takes the full size, so the half extents are doubled: a unit cube turned 45
            // degrees about Y gives about (1.41, 1, 1.41).
            return new Bounds(c, extents * 2f);
        }
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        World(out var c, out var rotation, out var half);
        // A hit beyond maxDistance returns false with distance and normal already filled in, so
        // read them only on true.
        return ShapeCasts.RayBox(origin, direction, c, rotation, half, out distance, out normal) && distance <= maxDistance;
    }

    internal override bool CastSphere(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        World(out var c, out var rotation, out var half);
        return ShapeCasts.SphereBox(origin, direction, radius, c, rotation, half, out distance, out point, out normal) && distance <= maxDistance;
    }

    internal override void Validate()
    {
        if (size.X < 0f || size.Y < 0f || size.Z < 0f)
        {
            runtime.Log.Warning($"{this}: size {size} has a negative axis; its absolute value is used");
        }
    }

    private void World(out Vector3 c, out Quaternion rotation, out Vector3 half)
    {
        var t = transform;
        c = t.TransformPoint(center);
        rotation = t.rotation;
        // Abs keeps the half extents non-negative under a negative size or mirrored scale.
        // ColliderShapes.ClosestPoint repeats this formula, so change both together.
        half = Vector3.Abs(size * t.lossyScale) * 0.5f;
    }
}
