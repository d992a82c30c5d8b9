namespace Openfield.Engine.UI;

/// <summary>Sizes an element asks of the layout it is in; a negative value asks nothing and leaves it to the content.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;

    /// <summary>Share of the space left over that the element takes when the layout expands its children.</summary>
    public float flexibleHeight = -1f;
}
