/*
 * Selects a MeshRenderer's local bounds when it has no mesh; None gives zero size.
 */
namespace Openfield.Engine;

public enum PrimitiveShape
{
    None = 0,
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}
