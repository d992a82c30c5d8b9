namespace Openfield.Engine;

public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float shadowStrength = 1f;
    public float range = 10f;

    /// <summary>Per-layer distances beyond which objects cast no shadow from this light; 0 means the shadow distance. Set from the scene's culling tables at run time and kept: the renderer draws no shadows.</summary>
    [ContentIgnore]
    public float[] layerShadowCullDistances = new float[32];
}
