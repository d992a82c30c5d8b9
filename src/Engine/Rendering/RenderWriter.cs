namespace Openfield.Engine;

/// <summary>Who asks <see cref="RenderSettings"/> to write; see there for who wins.</summary>
public enum RenderWriter
{
    /// <summary>The scene's own settings: the world's atmosphere, the menus' brightness, a host setting up a view.</summary>
    Scene = 0,

    /// <summary>A day-night sky, which writes every frame.</summary>
    Sky = 1,
}
