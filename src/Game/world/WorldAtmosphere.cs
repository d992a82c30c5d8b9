using Openfield.Engine;

namespace Openfield.Game.World;

/// <summary>The world's air: fog that hides where the streamed tiles end, sky and ambient colours.</summary>
public sealed class WorldAtmosphere : Component
{
    public bool fog = true;
    public float fogStart = 250f;
    public float fogEnd = 900f;
    public Color fogColor = new(0.68f, 0.76f, 0.84f, 1f);
    public Color skyColor = new(0.45f, 0.62f, 0.85f, 1f);
    public Color ambientLight = new(0.38f, 0.41f, 0.47f, 1f);

    protected override void OnEnable()
    {
        // the scene's look: a sky, when the world has one, writes over it every frame
        runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Scene, look => look with
        {
            fog = fog,
            fogMode = FogMode.Linear,
            fogStartDistance = fogStart,
            fogEndDistance = fogEnd,
            fogColor = fogColor,
            skyColor = skyColor,
            horizonColor = fogColor,
            ambientLight = ambientLight,
        });
    }
}
