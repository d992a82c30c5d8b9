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
}
