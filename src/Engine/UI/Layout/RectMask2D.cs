namespace Openfield.Engine.UI;

/// <summary>Clips the element's children to its rectangle (its screen box when rotated): outside it they are neither drawn nor picked.</summary>
public sealed class RectMask2D : Component
{
}
