using Openfield.Engine.Desktop.Rendering;

namespace Openfield.Engine.Desktop;

/// <summary>The graphics backend a windowed runtime carries: it draws.</summary>
public sealed class RaylibBackend : IGraphicsBackend
{
    internal RaylibBackend(SceneRenderer renderer, OverlayRenderer overlay)
    {
        Renderer = renderer;
        Overlay = overlay;
    }

    public string Name => "raylib";

    public bool IsHeadless => false;

    public SceneRenderer Renderer { get; }

    public OverlayRenderer Overlay { get; }
}
