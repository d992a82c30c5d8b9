using System.Numerics;

namespace Openfield.Engine;

/// <summary>One text or panel on the screen overlay, in pixels from its anchor corner (y down from the top).</summary>
public readonly record struct OverlayItem(OverlayAnchor Anchor, Vector2 Offset, Vector2 Size, string? Text, float FontSize, Color Color, Color Background);
