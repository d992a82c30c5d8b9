using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The colliders of one runtime and the queries over them. Colliders join when they are enabled
/// on an active object and leave when disabled or destroyed. A few hundred colliders are tested
/// one by one; queries allocate nothing but the array <see cref="RaycastAll"/> returns.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];

    private PhysicsWorld()
    {
    }

    /// <summary>The runtime's physics world, created on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.Services.GetOrAdd(static () => new PhysicsWorld());

    internal static PhysicsWorld? Existing(Runtime runtime) => runtime.Services.TryGet<PhysicsWorld>();

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Colliders that queries test, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> colliders => _colliders;

    internal void Add(Collider collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Remove(Collider collider) => _colliders.Remove(collider);

    /// <summary>The nearest hit along a ray; of two at the same distance, the collider enabled first.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, direction, 0f, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var unit = VectorMath.Normalize(direction);
        if (unit == Vector3.Zero || !(maxDistance >= 0f))
        {
            return [];
        }

        var hits = new List<RaycastHit>();
        var withTriggers = HitsTriggers(queryTriggerInteraction);
        foreach (var collider in _colliders)
        {
            if (Counts(collider, layerMask, withTriggers) && collider.CastRay(origin, unit, maxDistance, out var distance, out var normal))
            {
                hits.Add(new RaycastHit(collider, origin + (unit * distance), normal, distance));
            }
        }

        var sorted = hits.ToArray();
        SortByDistance(sorted, sorted.Length);
        return sorted;
    }

    /// <summary>Fills results with the nearest hits, nearest first; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var unit = VectorMath.Normalize(direction);
        if (unit == Vector3.Zero || !(maxDistance >= 0f) || results.Length == 0)
        {
            return 0;
        }

        var count = 0;
        var withTriggers = HitsTriggers(queryTriggerInteraction);
        foreach (var collider in _colliders)
        {
            if (!Counts(collider, layerMask, withTriggers) || !collider.CastRay(origin, unit, maxDistance, out var distance, out var normal))
            {
                continue;
            }

            var hit = new RaycastHit(collider, origin + (unit * distance), normal, distance);
            if (count < results.Length)
            {
                results[count++] = hit;
                SortLast(results, count);
            }
            else if (distance < results[count - 1].distance)
            {
                results[count - 1] = hit;
                SortLast(results, count);
            }
        }

        return count;
    }

    /// <summary>The first collider that a sphere of the given radius touches as it moves along a ray.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere cast needs a radius of 0 or more");
        }

        return Cast(origin, direction, radius, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>The first collider on the line from start to end, seen from start.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var delta = end - start;
        return Cast(start, delta, 0f, out hitInfo, delta.Length(), layerMask, queryTriggerInteraction);
    }

    private bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggerInteraction)
    {
        hitInfo = default;
        var unit = VectorMath.Normalize(direction);
        if (unit == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        var withTriggers = HitsTriggers(queryTriggerInteraction);
        var found = false;
        var nearest = maxDistance;
        foreach (var collider in _colliders)
        {
            if (!Counts(collider, layerMask, withTriggers))
            {
                continue;
            }

            float distance;
            Vector3 point;
            Vector3 normal;
            if (radius > 0f)
            {
                if (!collider.CastSphere(origin, unit, radius, nearest, out distance, out point, out normal))
                {
                    continue;
                }
            }
            else
            {
                if (!collider.CastRay(origin, unit, nearest, out distance, out normal))
                {
                    continue;
                }

                point = origin + (unit * distance);
            }

            if (!found || distance < hitInfo.distance)
            {
                hitInfo = new RaycastHit(collider, point, normal, distance);
                nearest = distance;
                found = true;
            }
        }

        return found;
    }

    private bool HitsTriggers(QueryTriggerInteraction interaction) => interaction switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => queriesHitTriggers,
    };

    private static bool Counts(Collider collider, int layerMask, bool withTriggers) =>
        (layerMask & (1 << collider.sceneObject.layer)) != 0 && (withTriggers || !collider.isTrigger);

    /// <summary>Moves the last of count hits down to its place; equal distances keep their order.</summary>
    private static void SortLast(RaycastHit[] hits, int count)
    {
        for (var i = count - 1; i > 0 && hits[i].distance < hits[i - 1].distance; i--)
        {
            (hits[i], hits[i - 1]) = (hits[i - 1], hits[i]);
        }
    }

    private static void SortByDistance(RaycastHit[] hits, int count)
    {
        for (var i = 2; i <= count; i++)
        {
            SortLast(hits, i);
        }
    }
}
