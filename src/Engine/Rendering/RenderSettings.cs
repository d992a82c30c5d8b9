namespace Openfield.Engine;

/// <summary>Scene-wide lighting and fog, as the renderer reads them.</summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.35f, 0.38f, 0.45f, 1f);
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.6f, 0.7f, 0.8f, 1f);
    public float fogDensity = 0.01f;
    public float fogStartDistance = 300f;
    public float fogEndDistance = 1500f;
    public Color skyColor = new(0.45f, 0.62f, 0.85f, 1f);
    public Color horizonColor = new(0.78f, 0.85f, 0.92f, 1f);

    /// <summary>Lines and markers drawn by game code for debugging; shown when <see cref="debugDraw"/> is on.</summary>
    public bool debugDraw;

    public static RenderSettings Current => Runtime.Current.Render;
}
