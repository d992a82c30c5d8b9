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
        return LayoutChild.Of(rt).PreferredWidth;
    }

    /// <summary>The preferred height when the element is <paramref name="width"/> wide (texts wrap to it).</summary>
    public static float GetPreferredHeight(RectTransform rt, float width)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return LayoutChild.Of(rt).PreferredHeight(width);
    }

    public static float GetMinHeight(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return new LayoutChild(rt, rt.GetComponent<LayoutElement>(), null, null).MinHeight;
    }

    public static float GetFlexibleHeight(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return new LayoutChild(rt, rt.GetComponent<LayoutElement>(), null, null).FlexibleHeight;
    }
}
