namespace Openfield.Engine;

public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float shadowStrength = 1f;
    public float range = 10f;

    /// <summary>Per-layer distances beyond which objects cast no shadow from this light; 0 means the shadow distance. Kept for the scene's culling tables: the renderer draws no shadows.</summary>
    public float[] layerShadowCullDistances = new float[32];
}
