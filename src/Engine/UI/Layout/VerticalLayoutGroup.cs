using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// Stacks its active children from the top, <see cref="spacing"/> apart, inside its padding.
/// Children whose size it controls take their preferred height (texts wrapped to the width they
/// get) and the full width when forced to expand; the stack sits in the group by
/// <see cref="childAlignment"/>. The frame lays it out before the updates and again before drawing.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight;
    public bool reverseArrangement;

    protected override void OnEnable() => UiSystem.Of(runtime).AddLayout(this);

    protected override void OnDisable() => runtime.Services.TryGet<UiSystem>()?.RemoveLayout(this);

    /// <summary>Padding plus the widest child.</summary>
    public float preferredWidth => padding.horizontal + Children().Select(LayoutUtility.GetPreferredWidth).DefaultIfEmpty(0f).Max();

    /// <summary>Padding plus the children's heights and the spacing between them, at the group's present width.</summary>
    public float preferredHeight => PreferredHeightFor(GetComponent<RectTransform>()?.rect.width ?? 0f);

    public float PreferredHeightFor(float width)
    {
        var inner = width - padding.horizontal;
        var children = Children();
        var sum = children.Sum(c => ChildHeight(c, ChildWidth(c, inner)));
        return padding.vertical + sum + (spacing * Math.Max(0, children.Count - 1));
    }

    private List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var child in transform.children)
        {
            if (child.sceneObject.activeSelf
                && child.sceneObject.GetComponent<RectTransform>() is { } rt
                && rt.GetComponent<LayoutElement>() is not { isActiveAndEnabled: true, ignoreLayout: true })
            {
                list.Add(rt);
            }
        }

        if (reverseArrangement)
        {
            list.Reverse();
        }

        return list;
    }

    private float ChildWidth(RectTransform child, float inner)
    {
        if (!childControlWidth)
        {
            return child.rect.width;
        }

        return childForceExpandWidth ? inner : MathF.Min(inner, LayoutUtility.GetPreferredWidth(child));
    }

    private float ChildHeight(RectTransform child, float width) =>
        childControlHeight ? MathF.Max(LayoutUtility.GetMinHeight(child), LayoutUtility.GetPreferredHeight(child, width)) : child.rect.height;

    internal void Arrange()
    {
        var self = GetComponent<RectTransform>();
        if (self is null)
        {
            return;
        }

        var area = self.rect;
        var inner = area.width - padding.horizontal;
        var children = Children();
        var widths = children.Select(c => ChildWidth(c, inner)).ToArray();
        var heights = children.Select((c, i) => ChildHeight(c, widths[i])).ToArray();
        var used = heights.Sum() + (spacing * Math.Max(0, children.Count - 1));
        var free = area.height - padding.vertical - used;

        // left-over space goes to the flexible children, or to all when forced to expand
        if (childControlHeight && free > 0f && children.Count > 0)
        {
            var flexible = children.Select(LayoutUtility.GetFlexibleHeight).ToArray();
            var total = flexible.Sum();
            if (total <= 0f && childForceExpandHeight)
            {
                flexible = [.. flexible.Select(_ => 1f)];
                total = children.Count;
            }

            if (total > 0f)
            {
                for (var i = 0; i < heights.Length; i++)
                {
                    heights[i] += free * flexible[i] / total;
                }

                free = 0f;
            }
        }

        var column = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var y = padding.top + (free > 0f ? free * row * 0.5f : 0f);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var w = widths[i];
            var h = heights[i];
            var x = padding.left + ((inner - w) * column * 0.5f);
            child.anchorMin = new Vector2(0f, 1f);
            child.anchorMax = new Vector2(0f, 1f);
            child.sizeDelta = new Vector2(w, h);
            child.anchoredPosition = new Vector2(x + (child.pivot.X * w), -(y + ((1f - child.pivot.Y) * h)));
            y += h + spacing;
        }
    }
}
