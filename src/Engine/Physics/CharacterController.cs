using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// A walking body's collider: an upright capsule that moves only through <see cref="Move"/>. A
/// move slides along solid colliders instead of entering them, climbs steps up to
/// <see cref="stepOffset"/> and slopes up to <see cref="slopeLimit"/>, and keeps the feet on the
/// ground: the terrain under it and the tops of colliders below. Queries see it as a capsule.
/// Disabled, it neither moves nor is hit (the location bookmarks turn it off while they place
/// the player). The capsule stays upright whatever the object's rotation.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Middle of the capsule, from the object's position, in its scale.</summary>
    public Vector3 center;
    public float radius = 0.5f;

    /// <summary>End to end, caps included.</summary>
    public float height = 2f;

    /// <summary>Steepest ground, in degrees, that a move may climb.</summary>
    public float slopeLimit = 45f;

    /// <summary>Obstacles up to this high are stepped onto rather than walked around.</summary>
    public float stepOffset = 0.3f;

    /// <summary>Feet this close above the ground count as standing on it.</summary>
    public float skinWidth = 0.08f;

    /// <summary>Shorter sideways moves are skipped, so a body at rest does not creep.</summary>
    public float minMoveDistance = 0.001f;

    /// <summary>How far below the feet a move looks for collider tops to stand on.</summary>
    private const float GroundSearch = 1000f;

    /// <summary>Whether the feet touched the ground during the last move.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>The last move divided by the frame time.</summary>
    public Vector3 velocity { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    public override Bounds bounds
    {
        get
        {
            Segment(transform.position, out var a, out var b, out var r);
            var box = default(Bounds);
            box.SetMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            return box;
        }
    }

    /// <summary>
    /// Moves by motion (world units): the sideways part first, held back by steep ground and
    /// pushed out of solid colliders; then the vertical part, ending on the ground when the feet
    /// reach it. A grounded body walking downhill stays on the ground. Over no ground at all
    /// (a tile not streamed in yet) it keeps its height rather than fall through the world.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!isActiveAndEnabled)
        {
            return CollisionFlags.None;
        }

        var start = transform.position;
        var feetStart = start.Y + FeetOffset;
        var flags = CollisionFlags.None;
        var sideways = new Vector3(motion.X, 0f, motion.Z);
        var run = sideways.Length();
        var p = start;
        if (run >= minMoveDistance)
        {
            var target = start + sideways;
            if (TooSteep(target, feetStart))
            {
                flags |= CollisionFlags.Sides;
            }
            else
            {
                p = target;
            }

            p = PushOut(p, feetStart, ref flags);
        }

        var feet = feetStart + motion.Y;
        var grounded = false;
        if (Ground(p, MathF.Max(feetStart, feet)) is { } ground)
        {
            // walking downhill the ground falls away under the feet; a grounded body follows it
            var snap = isGrounded && motion.Y <= 0f ? stepOffset + (run * MathF.Tan(SlopeRadians)) : 0f;
            if (feet <= ground + skinWidth + snap)
            {
                feet = ground;
                grounded = true;
                flags |= CollisionFlags.Below;
            }
        }
        else if (motion.Y < 0f)
        {
            feet = feetStart;
        }

        var end = new Vector3(p.X, start.Y + (feet - feetStart), p.Z);
        transform.position = end;
        isGrounded = grounded;
        collisionFlags = flags;
        var dt = runtime.Clock.DeltaTime;
        velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>The capsule's inner segment (bottom and top sphere centres) and radius with the object at position.</summary>
    internal void Segment(Vector3 position, out Vector3 a, out Vector3 b, out float r)
    {
        var scale = Vector3.Abs(transform.lossyScale);
        r = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
        var h = MathF.Max(MathF.Abs(height) * scale.Y, 2f * r);
        var c = position + (center * scale);
        var half = (h * 0.5f) - r;
        a = c - (VectorMath.Up * half);
        b = c + (VectorMath.Up * half);
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        Segment(transform.position, out var a, out var b, out var r);
        return ShapeCasts.RayCapsule(origin, direction, a, b, r, out distance, out normal) && distance <= maxDistance;
    }

    internal override bool CastSphere(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        Segment(transform.position, out var a, out var b, out var r);
        point = default;
        if (!ShapeCasts.RayCapsule(origin, direction, a, b, r + radius, out distance, out normal) || distance > maxDistance)
        {
            return false;
        }

        point = origin + (direction * distance) - (normal * radius);
        return true;
    }

    internal override void Validate()
    {
        if (radius <= 0f || height <= 0f)
        {
            runtime.Log.Warning($"{this}: radius {radius} and height {height} should be above 0");
        }

        if (slopeLimit is < 0f or >= 90f)
        {
            runtime.Log.Warning($"{this}: slopeLimit {slopeLimit} is not between 0 and 90 degrees");
        }
    }

    /// <summary>Feet height relative to the object's position.</summary>
    private float FeetOffset
    {
        get
        {
            var scale = Vector3.Abs(transform.lossyScale);
            var r = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
            var h = MathF.Max(MathF.Abs(height) * scale.Y, 2f * r);
            return (center.Y * scale.Y) - (h * 0.5f);
        }
    }

    private float SlopeRadians => System.Math.Clamp(slopeLimit, 0f, 89f) * MathUtil.Deg2Rad;

    /// <summary>Whether the move climbs terrain steeper than the slope limit (ground has no steps; those are colliders' tops).</summary>
    private bool TooSteep(Vector3 target, float feet)
    {
        if (TerrainUnder(target) is not { } terrain)
        {
            return false;
        }

        var ground = terrain.GetPosition().Y + terrain.SampleHeight(target);
        if (ground <= feet + skinWidth)
        {
            return false;
        }

        var data = terrain.terrainData!;
        var local = target - terrain.GetPosition();
        return data.GetSteepness(local.X / data.size.X, local.Z / data.size.Z) > System.Math.Clamp(slopeLimit, 0f, 89f);
    }

    /// <summary>Pushes the capsule sideways out of every solid collider it overlaps above step height.</summary>
    private Vector3 PushOut(Vector3 p, float feet, ref CollisionFlags flags)
    {
        var colliders = PhysicsWorld.Of(runtime).colliders;
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            for (var i = 0; i < colliders.Count; i++)
            {
                var other = colliders[i];
                if (ReferenceEquals(other, this) || !ColliderShapes.IsObstacle(other))
                {
                    continue;
                }

                Segment(p, out var a, out var b, out var r);
                // the lowest part of the body passes over what it can step onto
                a.Y = MathF.Min(MathF.Max(a.Y, feet + stepOffset + r), b.Y);
                var near = other.bounds;
                var reach = new Vector3(r);
                if (!Overlaps(near.min - reach, near.max + reach, Vector3.Min(a, b), Vector3.Max(a, b)))
                {
                    continue;
                }

                var gap = ColliderShapes.SegmentDistance(other, a, b, out var onBody, out var onShape);
                if (gap >= r - 1e-4f)
                {
                    continue;
                }

                var away = onBody - onShape;
                var flat = new Vector3(away.X, 0f, away.Z);
                if (gap > 1e-5f && flat.Length() < 0.5f * gap)
                {
                    // a top under the feet or a ceiling: the ground step deals with those
                    continue;
                }

                if (flat.LengthSquared() < 1e-10f)
                {
                    var fromCentre = p - near.center;
                    flat = new Vector3(fromCentre.X, 0f, fromCentre.Z);
                    if (flat.LengthSquared() < 1e-10f)
                    {
                        flat = Vector3.UnitX;
                    }
                }

                var depth = gap > 1e-5f ? r - gap : r;
                p += VectorMath.Normalize(flat) * (depth + 1e-3f);
                flags |= CollisionFlags.Sides;
                moved = true;
            }

            if (!moved)
            {
                break;
            }
        }

        return p;
    }

    /// <summary>The highest ground under p no higher than a step above the feet: terrain, or the top of a solid collider.</summary>
    private float? Ground(Vector3 p, float feet)
    {
        var best = TerrainHeight(p);
        Segment(p, out _, out _, out var r);
        var probe = r * 0.9f;
        var origin = new Vector3(p.X, feet + stepOffset + probe, p.Z);
        var colliders = PhysicsWorld.Of(runtime).colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var other = colliders[i];
            if (ReferenceEquals(other, this) || !ColliderShapes.IsObstacle(other))
            {
                continue;
            }

            if (other.CastSphere(origin, -VectorMath.Up, probe, GroundSearch, out _, out var point, out _) && (best is null || point.Y > best))
            {
                best = point.Y;
            }
        }

        return best;
    }

    private float? TerrainHeight(Vector3 p) => TerrainUnder(p) is { } terrain ? terrain.GetPosition().Y + terrain.SampleHeight(p) : null;

    /// <summary>Of the terrains over p, the one whose ground is highest there.</summary>
    private Terrain? TerrainUnder(Vector3 p)
    {
        Terrain? best = null;
        var top = float.NegativeInfinity;
        foreach (var terrain in runtime.Services.Get<TerrainRegistry>().Active)
        {
            if (terrain.terrainData is not null && terrain.Covers(p))
            {
                var h = terrain.GetPosition().Y + terrain.SampleHeight(p);
                if (h > top)
                {
                    top = h;
                    best = terrain;
                }
            }
        }

        return best;
    }

    private static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;
}
