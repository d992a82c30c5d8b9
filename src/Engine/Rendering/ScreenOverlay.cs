using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Texts and panels drawn over the 3D view (debug overlays, notices). Game code adds items each
/// frame; the list is cleared when the next frame starts, so an item shows for as long as it is re-added.
/// </summary>
public sealed class ScreenOverlay : IFrameStartService
{
    private readonly List<OverlayItem> _items = [];

    public IReadOnlyList<OverlayItem> Items => _items;

    public void Text(string text, Vector2 offset, float fontSize = 18f, Color? color = null, OverlayAnchor anchor = OverlayAnchor.TopLeft, Color? background = null) =>
        _items.Add(new OverlayItem(anchor, offset, Vector2.Zero, text, fontSize, color ?? Color.white, background ?? Color.clear));

    public void Panel(Vector2 offset, Vector2 size, Color background, OverlayAnchor anchor = OverlayAnchor.TopLeft) =>
        _items.Add(new OverlayItem(anchor, offset, size, null, 0f, Color.clear, background));

    void IFrameStartService.FrameStarted() => _items.Clear();
}
