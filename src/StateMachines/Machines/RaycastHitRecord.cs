using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>
/// A machine's last raycast result, shared by its actions: one action casts, others read it.
/// An empty record (nothing hit) has no collider and no transform.
/// </summary>
public readonly record struct RaycastHitRecord(Vector3 Point, Vector3 Normal, float Distance, object? Collider, Transform? Transform)
{
    public static RaycastHitRecord None => default;

    public bool IsHit => Collider is not null || Transform is not null;
}
