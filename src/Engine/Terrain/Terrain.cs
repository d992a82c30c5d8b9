using System.Numerics;

namespace Openfield.Engine;

/// <summary>A height-field terrain placed at its object's position (its corner with the smallest x and z).</summary>
public sealed class Terrain : Component
{
    public TerrainData? terrainData;

    /// <summary>When false the ground is not drawn (the world map hides the local tiles this way).</summary>
    public bool drawHeightmap = true;

    public bool drawTreesAndFoliage = true;

    /// <summary>Enabled terrains of the current runtime, in the order they were enabled.</summary>
    public static Terrain[] activeTerrains => [.. Runtime.Current.Services.Get<TerrainRegistry>().Active];

    /// <summary>The first enabled terrain, or none.</summary>
    public static Terrain? activeTerrain => Runtime.Current.Services.Get<TerrainRegistry>().Active.FirstOrDefault();

    protected override void OnEnable() => runtime.Services.Get<TerrainRegistry>().Add(this);

    protected override void OnDisable() => runtime.Services.Get<TerrainRegistry>().Remove(this);

    public Vector3 GetPosition() => transform.position;

    /// <summary>World bounds of the height field.</summary>
    public Bounds worldBounds
    {
        get
        {
            var size = terrainData?.size ?? Vector3.Zero;
            var b = default(Bounds);
            b.SetMinMax(GetPosition(), GetPosition() + size);
            return b;
        }
    }

    /// <summary>Height of the ground under a world point, relative to the terrain's position; 0 without data.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (terrainData is null)
        {
            return 0f;
        }

        var local = worldPosition - GetPosition();
        return terrainData.GetInterpolatedHeight(local.X / terrainData.size.X, local.Z / terrainData.size.Z);
    }

    /// <summary>Whether a world point lies over the terrain (on x and z).</summary>
    public bool Covers(Vector3 worldPosition)
    {
        if (terrainData is null)
        {
            return false;
        }

        var local = worldPosition - GetPosition();
        return local.X >= 0f && local.Z >= 0f && local.X <= terrainData.size.X && local.Z <= terrainData.size.Z;
    }

    /// <summary>
    /// First crossing of a ray with the height field within maxDistance: marched in half-cell
    /// steps, then refined by bisection, so thin ridges are not stepped over.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        normal = VectorMath.Up;
        distance = 0f;
        if (terrainData is null)
        {
            return false;
        }

        var direction = VectorMath.Normalize(ray.direction);
        if (direction == Vector3.Zero)
        {
            return false;
        }

        var bounds = worldBounds;
        if (!ShapeCasts.ClipToBox(ray.origin, direction, bounds.min, bounds.max, out var tEnter, out var tExit))
        {
            return false;
        }

        tEnter = MathF.Max(tEnter, 0f);
        tExit = MathF.Min(tExit, maxDistance);
        if (tEnter > tExit)
        {
            return false;
        }

        var cell = MathF.Min(terrainData.size.X, terrainData.size.Z) / (terrainData.heightmapResolution - 1);
        var step = MathF.Max(cell * 0.5f, 0.01f);
        var previousT = tEnter;
        var previousAbove = Above(ray.origin + (direction * tEnter));
        if (!previousAbove)
        {
            // starting under the ground: the entry point itself is the hit
            return Hit(ray.origin, direction, tEnter, out point, out normal, out distance);
        }

        for (var t = tEnter + step; ; t += step)
        {
            var clamped = MathF.Min(t, tExit);
            if (!Above(ray.origin + (direction * clamped)))
            {
                var lo = previousT;
                var hi = clamped;
                for (var i = 0; i < 24; i++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Above(ray.origin + (direction * mid)))
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }

                return Hit(ray.origin, direction, hi, out point, out normal, out distance);
            }

            previousT = clamped;
            if (clamped >= tExit)
            {
                return false;
            }
        }
    }

    private bool Above(Vector3 p) => p.Y - GetPosition().Y > SampleHeight(p);

    private bool Hit(Vector3 origin, Vector3 direction, float t, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = origin + (direction * t);
        var local = point - GetPosition();
        var data = terrainData!;
        normal = data.GetInterpolatedNormal(local.X / data.size.X, local.Z / data.size.Z);
        distance = t;
        return true;
    }
}
