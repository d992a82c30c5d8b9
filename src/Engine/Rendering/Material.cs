namespace Openfield.Engine;

/// <summary>A shader chosen by name and the values it reads (named properties: MaterialProperties.cs).</summary>
public sealed partial class Material
{
    public Material(string shader = Shader.Lit)
    {
        this.shader = shader;
    }

    public string shader { get; set; }

    public Color color = Color.white;

    public string? texturePath;
}
