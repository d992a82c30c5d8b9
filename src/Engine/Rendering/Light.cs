namespace Openfield.Engine;

public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float shadowStrength = 1f;
    public float range = 10f;
}
