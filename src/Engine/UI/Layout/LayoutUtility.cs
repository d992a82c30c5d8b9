namespace Openfield.Engine.UI;

/// <summary>
/// What an element prefers to be: a layout element's wish, else what its layout group or text
/// needs, else its present size.
/// </summary>
public static class LayoutUtility
{
    public static float GetPreferredWidth(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (rt.GetComponent<LayoutElement>() is { isActiveAndEnabled: true, preferredWidth: >= 0f } element)
        {
            return element.preferredWidth;
        }

        if (rt.GetComponent<VerticalLayoutGroup>() is { isActiveAndEnabled: true } group)
        {
            return group.preferredWidth;
        }

        if (rt.GetComponent<Text>() is { isActiveAndEnabled: true } text)
        {
            return text.preferredWidth;
        }

        return rt.rect.width;
    }

    /// <summary>The preferred height when the element is <paramref name="width"/> wide (texts wrap to it).</summary>
    public static float GetPreferredHeight(RectTransform rt, float width)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (rt.GetComponent<LayoutElement>() is { isActiveAndEnabled: true, preferredHeight: >= 0f } element)
        {
            return element.preferredHeight;
        }

        if (rt.GetComponent<VerticalLayoutGroup>() is { isActiveAndEnabled: true } group)
        {
            return group.PreferredHeightFor(width);
        }

        if (rt.GetComponent<Text>() is { isActiveAndEnabled: true } text)
        {
            return text.PreferredHeightFor(width);
        }

        return rt.rect.height;
    }

    public static float GetMinHeight(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.GetComponent<LayoutElement>() is { isActiveAndEnabled: true, minHeight: >= 0f } element ? element.minHeight : 0f;
    }

    public static float GetFlexibleHeight(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.GetComponent<LayoutElement>() is { isActiveAndEnabled: true, flexibleHeight: >= 0f } element ? element.flexibleHeight : 0f;
    }
}
