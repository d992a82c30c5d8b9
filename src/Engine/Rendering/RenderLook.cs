namespace Openfield.Engine;

/// <summary>Scene-wide lighting, fog and sky colours, as one writer gives them and the renderer reads them.</summary>
public sealed record RenderLook
{
    public Color ambientLight { get; init; } = new(0.35f, 0.38f, 0.45f, 1f);
    public bool fog { get; init; }
    public FogMode fogMode { get; init; } = FogMode.Linear;
    public Color fogColor { get; init; } = new(0.6f, 0.7f, 0.8f, 1f);
    public float fogDensity { get; init; } = 0.01f;
    public float fogStartDistance { get; init; } = 300f;
    public float fogEndDistance { get; init; } = 1500f;
    public Color skyColor { get; init; } = new(0.45f, 0.62f, 0.85f, 1f);
    public Color horizonColor { get; init; } = new(0.78f, 0.85f, 0.92f, 1f);

    /// <summary>The sky a skybox camera draws; none draws the gradient from <see cref="skyColor"/> to <see cref="horizonColor"/>.</summary>
    public SkyDome? skyDome { get; init; }
}
