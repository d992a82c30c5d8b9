using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Nearest points on collider shapes, for keeping bodies out of them: the character controller
/// pushes its capsule clear, and the walkable grids leave out the cells a body would overlap.
/// </summary>
internal static class ColliderShapes
{
    /// <summary>The point of the shape nearest to p; p itself when it lies inside.</summary>
    public static Vector3 ClosestPoint(Collider collider, Vector3 p)
    {
        switch (collider)
        {
            case BoxCollider box:
            {
                var t = box.transform;
                var c = t.TransformPoint(box.center);
                var half = Vector3.Abs(box.size * t.lossyScale) * 0.5f;
                var local = Vector3.Transform(p - c, Quaternion.Inverse(t.rotation));
                var clamped = Vector3.Clamp(local, -half, half);
                return c + Vector3.Transform(clamped, t.rotation);
            }

            case SphereCollider sphere:
            {
                var t = sphere.transform;
                var c = t.TransformPoint(sphere.center);
                var scale = Vector3.Abs(t.lossyScale);
                var r = MathF.Abs(sphere.radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                var offset = p - c;
                return offset.LengthSquared() <= r * r ? p : c + (VectorMath.Normalize(offset) * r);
            }

            case CapsuleCollider capsule:
            {
                capsule.Segment(out var a, out var b, out var r);
                return OnCapsule(p, a, b, r);
            }

            case CharacterController body:
            {
                body.Segment(body.transform.position, out var a, out var b, out var r);
                return OnCapsule(p, a, b, r);
            }

            default:
            {
                var box = collider.bounds;
                return Vector3.Clamp(p, box.min, box.max);
            }
        }
    }

    /// <summary>
    /// How far the segment a-b comes from the shape, and the two nearest points (on the segment,
    /// on the shape). Alternating nearest points between two convex sets closes in on the pair.
    /// </summary>
    public static float SegmentDistance(Collider collider, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
    {
        onSegment = ShapeCasts.ClosestOnSegment(collider.bounds.center, a, b);
        onShape = ClosestPoint(collider, onSegment);
        for (var i = 0; i < 4; i++)
        {
            var next = ShapeCasts.ClosestOnSegment(onShape, a, b);
            if ((next - onSegment).LengthSquared() < 1e-10f)
            {
                break;
            }

            onSegment = next;
            onShape = ClosestPoint(collider, onSegment);
        }

        return Vector3.Distance(onSegment, onShape);
    }

    /// <summary>Colliders that stand in a body's way: solid, not the ground itself, not a moving body.</summary>
    public static bool IsObstacle(Collider collider) =>
        !collider.isTrigger && collider is not TerrainCollider && collider is not CharacterController;

    private static Vector3 OnCapsule(Vector3 p, Vector3 a, Vector3 b, float r)
    {
        var q = ShapeCasts.ClosestOnSegment(p, a, b);
        var offset = p - q;
        return offset.LengthSquared() <= r * r ? p : q + (VectorMath.Normalize(offset) * r);
    }
}
