/*
 * Answers ray and sphere casts against one sphere: each query derives the world centre and radius
 * afresh through World, lets ShapeCasts.RaySphere find the entry, then drops hits beyond
 * maxDistance.
 */
using System.Numerics;

namespace Openfield.Engine;

/// <summary>A sphere in the object's local space; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public override Bounds bounds
    {
        get
        {
            World(out var c, out var r);
            return new Bounds(c, new Vector3(r * 2f));
        }
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        World(out var c, out var r);
        normal = VectorMath.Up;
        if (!ShapeCasts.RaySphere(origin, direction, c, r, out distance) || distance > maxDistance)
        {
            return false;
        }

        normal = VectorMath.Normalize(origin + (direction * distance) - c);
        return true;
    }

    internal override bool CastSphere(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        World(out var c, out var r);
        point = default;
        normal = VectorMath.Up;
        // Sweeping a sphere equals casting its centre against a sphere grown by the parameter
        // radius, which hides the field: r 1.5 and radius 0.5 test against 2.
        if (!ShapeCasts.RaySphere(origin, direction, c, r + radius, out distance) || distance > maxDistance)
        {
            return false;
        }

        normal = VectorMath.Normalize(origin + (direction * distance) - c);
        // Steps r, not r + radius, from c so the point lies on this collider's surface.
        point = c + (normal * r);
        return true;
    }

    internal override void Validate()
    {
        if (radius < 0f)
        {
            runtime.Log.Warning($"{this}: radius {radius} is negative; its absolute value is used");
        }
    }

    private void World(out Vector3 c, out float r)
    {
        var t = transform;
        var scale = Vector3.Abs(t.lossyScale);
        c = t.TransformPoint(center);
        // Scale (1, -3, 2) with radius 0.5 gives 1.5; a result of 0 makes CastRay miss.
        r = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
    }
}
