/*
 * Passes the engine's camera draws and texture read-backs to the scene renderer, and holds the UI
 * and overlay renderers that DesktopHost draws after it.
 */
using Openfield.Engine.Desktop.Rendering;
using Openfield.Engine.Desktop.UI;

namespace Openfield.Engine.Desktop;

/// <summary>The graphics backend a windowed runtime carries: it draws.</summary>
public sealed class RaylibBackend : IGraphicsBackend
{
    /// <summary>
    /// Takes no ownership: DesktopHost disposes the three renderers before it closes the window.
    /// </summary>
    internal RaylibBackend(SceneRenderer renderer, OverlayRenderer overlay, UiRenderer ui)
    {
        Renderer = renderer;
        Overlay = overlay;
        Ui = ui;
    }

    public string Name => "raylib";

    public bool IsHeadless => false;

    public SceneRenderer Renderer { get; }

    public OverlayRenderer Overlay { get; }

    public UiRenderer Ui { get; }

    /// <summary>
    /// The runtime comes from the camera itself, not from whichever is current.
    /// </summary>
    public bool Render(Camera camera) => Renderer.RenderCamera(camera.runtime, camera);

    public bool ReadBack(RenderTexture texture) => Renderer.ReadBack(texture);
}
