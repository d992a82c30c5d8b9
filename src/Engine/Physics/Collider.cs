using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Base of the shapes that ray and line queries hit. A collider counts while it is enabled and
/// its object is active; it is hit on the layer of its object. Shapes are given in the object's
/// local space and follow its transform's position, rotation and scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Triggers are skipped by queries that ask for it, or by default when <see cref="Physics.queriesHitTriggers"/> is off.</summary>
    public bool isTrigger;

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>
    /// Casts a ray against this collider alone, whatever its layer, trigger flag or enabled state.
    /// A ray starting inside the shape does not hit it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        var direction = VectorMath.Normalize(ray.direction);
        if (direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        if (!CastRay(ray.origin, direction, maxDistance, out var distance, out var normal))
        {
            return false;
        }

        hitInfo = new RaycastHit(this, ray.origin + (direction * distance), normal, distance);
        return true;
    }

    /// <summary>
    /// First entry of a ray into the shape: direction is unit length, the distance is at most
    /// maxDistance, the normal points out of the surface. False when the origin is inside.
    /// </summary>
    internal abstract bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>
    /// First touch of a sphere moved along a ray: distance travelled by its centre, the contact
    /// point on the surface and the surface normal there. False when the sphere starts overlapping.
    /// </summary>
    internal abstract bool CastSphere(Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 point, out Vector3 normal);

    /// <summary>Checks authored values when the collider comes to life; warnings only, queries cope with any value.</summary>
    internal virtual void Validate()
    {
    }

    protected sealed override void OnEnable()
    {
        Validate();
        PhysicsWorld.Of(runtime).Add(this);
    }

    protected sealed override void OnDisable() => PhysicsWorld.Existing(runtime)?.Remove(this);
}
