using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The height field of the <see cref="Terrain"/> on the same object. It is a surface hit from
/// above: a ray that starts or enters under the ground passes until it is above ground again.
/// </summary>
public sealed class TerrainCollider : Collider
{
    /// <summary>The terrain whose heights this collider follows; none makes it hit nothing.</summary>
    public Terrain? terrain => GetComponent<Terrain>();

    public override Bounds bounds => terrain?.worldBounds ?? new Bounds(transform.position, Vector3.Zero);

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = VectorMath.Up;
        var field = terrain;
        if (field?.terrainData is null || !Span(field, origin, direction, 0f, maxDistance, out var start, out var end))
        {
            return false;
        }

        if (!SurfaceAhead(field, origin, direction, 0f, ref start, end))
        {
            return false;
        }

        var from = origin + (direction * start);
        if (!field.Raycast(new Ray(from, direction), end - start, out _, out normal, out var along))
        {
            return false;
        }

        distance = start + along;
        return true;
    }

    /// <summary>
    /// Marches the sphere's centre over the height field and stops where it comes within the
    /// radius of the ground's tangent plane: exact on planar ground, close on gentle slopes. A
    /// sphere that starts touching the ground moves clear of it before it can hit.
    /// </summary>
    internal override bool CastSphere(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = default;
        normal = VectorMath.Up;
        var field = terrain;
        if (field?.terrainData is null || !Span(field, origin, direction, radius, maxDistance, out var start, out var end))
        {
            return false;
        }

        if (!SurfaceAhead(field, origin, direction, radius, ref start, end))
        {
            return false;
        }

        var step = Step(field);
        var previous = start;
        for (var t = start + step; ; t += step)
        {
            var clamped = MathF.Min(t, end);
            if (Clearance(field, origin + (direction * clamped), radius) <= 0f)
            {
                var lo = previous;
                var hi = clamped;
                for (var i = 0; i < 24; i++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Clearance(field, origin + (direction * mid), radius) > 0f)
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }

                distance = hi;
                var centre = origin + (direction * hi);
                normal = GroundNormal(field, centre);
                point = centre - (normal * radius);
                return true;
            }

            previous = clamped;
            if (clamped >= end)
            {
                return false;
            }
        }
    }

    /// <summary>The part of the ray over the terrain's footprint and within its height range grown by the radius.</summary>
    private static bool Span(Terrain field, Vector3 origin, Vector3 direction, float radius, float maxDistance, out float start, out float end)
    {
        var box = field.worldBounds;
        var grow = new Vector3(0f, radius, 0f);
        if (!ShapeCasts.ClipToBox(origin, direction, box.min - grow, box.max + grow, out start, out end))
        {
            return false;
        }

        start = MathF.Max(start, 0f);
        end = MathF.Min(end, maxDistance);
        return start <= end;
    }

    /// <summary>Moves start to the first point of the ray above the ground; false when there is none before end.</summary>
    private static bool SurfaceAhead(Terrain field, Vector3 origin, Vector3 direction, float radius, ref float start, float end)
    {
        var step = Step(field);
        for (var t = start; ; t += step)
        {
            var clamped = MathF.Min(t, end);
            if (Clearance(field, origin + (direction * clamped), radius) > 0f)
            {
                start = clamped;
                return true;
            }

            if (clamped >= end)
            {
                return false;
            }
        }
    }

    private static float Step(Terrain field)
    {
        var data = field.terrainData!;
        var cell = MathF.Min(data.size.X, data.size.Z) / (data.heightmapResolution - 1);
        return MathF.Max(cell * 0.5f, 0.01f);
    }

    /// <summary>How far a point is above the ground, along the ground's normal when a radius is given, less that radius.</summary>
    private static float Clearance(Terrain field, Vector3 p, float radius)
    {
        var above = p.Y - field.GetPosition().Y - field.SampleHeight(p);
        return radius <= 0f ? above : (above * GroundNormal(field, p).Y) - radius;
    }

    private static Vector3 GroundNormal(Terrain field, Vector3 p)
    {
        var data = field.terrainData!;
        var local = p - field.GetPosition();
        return data.GetInterpolatedNormal(local.X / data.size.X, local.Z / data.size.Z);
    }
}
