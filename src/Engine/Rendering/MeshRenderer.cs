using System.Numerics;

namespace Openfield.Engine;

/// <summary>Draws a simple shape or a generated mesh at its object's transform, lit by the scene's light.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Mesh? mesh;
    public Color color = Color.white;
    public Material? material;

    /// <summary>Unlit objects ignore the light (markers, sky props).</summary>
    public bool unlit;

    /// <summary>The world-axis box round what it draws: its mesh's bounds, or its shape's, through the object's transform.</summary>
    public Bounds bounds
    {
        get
        {
            var local = mesh?.bounds ?? ShapeBounds(shape);
            var model = transform.localToWorldMatrix;
            var min = local.min;
            var max = local.max;
            var box = new Bounds(Vector3.Transform(min, model), Vector3.Zero);
            for (var i = 1; i < 8; i++)
            {
                box.Encapsulate(Vector3.Transform(new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z), model));
            }

            return box;
        }
    }

    /// <summary>The shapes as the window builds them: unit cube and sphere, cylinder and capsule two high, a 10 by 10 plane, a unit quad facing z.</summary>
    private static Bounds ShapeBounds(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube or PrimitiveShape.Sphere => new Bounds(Vector3.Zero, Vector3.One),
        PrimitiveShape.Cylinder or PrimitiveShape.Capsule => new Bounds(Vector3.Zero, new Vector3(1f, 2f, 1f)),
        PrimitiveShape.Plane => new Bounds(Vector3.Zero, new Vector3(10f, 0f, 10f)),
        PrimitiveShape.Quad => new Bounds(Vector3.Zero, new Vector3(1f, 1f, 0f)),
        _ => new Bounds(Vector3.Zero, Vector3.Zero),
    };
}
