namespace Openfield.Engine;

public sealed class TreePrototype
{
    public string name = "Tree";
    public Color color = new(0.18f, 0.42f, 0.16f, 1f);
    public Color trunkColor = new(0.38f, 0.26f, 0.16f, 1f);

    /// <summary>Height and crown radius of a tree at scale 1, in world units.</summary>
    public float height = 8f;
    public float radius = 2.2f;
}
