using System.Numerics;

namespace Openfield.Engine;

/// <summary>What a ray or line query hit. The default value is the empty record of a miss.</summary>
public struct RaycastHit
{
    public RaycastHit(Collider? collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    /// <summary>World point where the surface was hit.</summary>
    public Vector3 point { get; set; }

    /// <summary>Unit normal of the surface at <see cref="point"/>, pointing out of it.</summary>
    public Vector3 normal { get; set; }

    /// <summary>Distance from the ray's origin along its normalised direction.</summary>
    public float distance { get; set; }

    /// <summary>The collider hit; none for a miss.</summary>
    public Collider? collider { get; }

    /// <summary>The transform of the hit collider's own object (not a parent's).</summary>
    public readonly Transform? transform => collider?.transform;

    public readonly SceneObject? sceneObject => collider?.sceneObject;

    public override readonly string ToString() =>
        collider is null ? "no hit" : $"{collider} at {point}, normal {normal}, distance {distance}";
}
