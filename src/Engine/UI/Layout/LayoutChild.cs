namespace Openfield.Engine.UI;

/// <summary>
/// An element as a layout sees it: its rectangle and the components that say what size it
/// prefers, looked up once. Layouts keep these while the hierarchy keeps its shape, since a
/// component added or removed changes the shape.
/// </summary>
internal readonly record struct LayoutChild(RectTransform Rect, LayoutElement? Element, VerticalLayoutGroup? Group, Text? Text)
{
    public static LayoutChild Of(RectTransform rt) => new(rt, rt.GetComponent<LayoutElement>(), rt.GetComponent<VerticalLayoutGroup>(), rt.GetComponent<Text>());

    public bool IgnoresLayout => Element is { isActiveAndEnabled: true, ignoreLayout: true };

    public float PreferredWidth
    {
        get
        {
            if (Element is { isActiveAndEnabled: true, preferredWidth: >= 0f } element)
            {
                return element.preferredWidth;
            }

            if (Group is { isActiveAndEnabled: true } group)
            {
                return group.preferredWidth;
            }

            if (Text is { isActiveAndEnabled: true } text)
            {
                return text.preferredWidth;
            }

            return Rect.rect.width;
        }
    }

    public float MinHeight => Element is { isActiveAndEnabled: true, minHeight: >= 0f } element ? element.minHeight : 0f;

    public float FlexibleHeight => Element is { isActiveAndEnabled: true, flexibleHeight: >= 0f } element ? element.flexibleHeight : 0f;

    /// <summary>The preferred height when the element is <paramref name="width"/> wide (texts wrap to it).</summary>
    public float PreferredHeight(float width)
    {
        if (Element is { isActiveAndEnabled: true, preferredHeight: >= 0f } element)
        {
            return element.preferredHeight;
        }

        if (Group is { isActiveAndEnabled: true } group)
        {
            return group.PreferredHeightFor(width);
        }

        if (Text is { isActiveAndEnabled: true } text)
        {
            return text.PreferredHeightFor(width);
        }

        return Rect.rect.height;
    }
}
