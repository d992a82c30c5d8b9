/*
 * Picks the screen point from which an overlay item's pixel offset is measured.
 */
namespace Openfield.Engine;

public enum OverlayAnchor
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
    TopCenter,
    BottomCenter,
}
