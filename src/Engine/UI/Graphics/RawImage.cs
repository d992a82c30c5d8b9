namespace Openfield.Engine.UI;

/// <summary>Any texture in a rectangle, also a camera's render target (the minimap), with the part of it given by <see cref="uvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    public Asset? texture;

    /// <summary>The part of the texture shown, in texture fractions from the bottom-left.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);
}
