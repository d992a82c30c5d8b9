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

    // the children and what they prefer, kept while the hierarchy keeps its shape; scratch space for arranging
    private readonly List<LayoutChild> _children = [];
    private readonly List<LayoutChild> _placed = [];
    private int _childrenStructure = -1;
    private RectTransform? _self;
    private bool _plainChildren;
    private float[] _widths = [];
    private float[] _heights = [];
    private float[] _flexible = [];

    // what the last arrangement was made from, see CanSkip
    private bool _arranged;
    private int _arrangedStructure;
    private Rect _arrangedArea;
    private Settings _arrangedSettings;
    private int _arrangedSubtree;

    protected override void OnEnable() => UiSystem.Of(runtime).AddLayout(this);

    protected override void OnDisable() => runtime.Services.TryGet<UiSystem>()?.RemoveLayout(this);

    /// <summary>Padding plus the widest child.</summary>
    public float preferredWidth
    {
        get
        {
            var children = Children();

            // as a maximum over floats goes: a NaN counts only when there is nothing else
            var widest = 0f;
            for (var i = 0; i < children.Count; i++)
            {
                var w = children[i].PreferredWidth;
                if (i == 0 || float.IsNaN(widest) || w > widest)
                {
                    widest = w;
                }
            }

            return padding.horizontal + widest;
        }
    }

    /// <summary>Padding plus the children's heights and the spacing between them, at the group's present width.</summary>
    public float preferredHeight => PreferredHeightFor(GetComponent<RectTransform>()?.rect.width ?? 0f);

    public float PreferredHeightFor(float width)
    {
        var inner = width - padding.horizontal;
        var children = Children();
        var sum = 0d;
        for (var i = 0; i < children.Count; i++)
        {
            sum += ChildHeight(children[i], ChildWidth(children[i], inner));
        }

        return padding.vertical + (float)sum + (spacing * Math.Max(0, children.Count - 1));
    }

    /// <summary>The active children with a rectangle, looked up again only when the hierarchy changed shape.</summary>
    private void FindChildren()
    {
        if (_childrenStructure == transform.StructureVersion)
        {
            return;
        }

        _childrenStructure = transform.StructureVersion;
        _self = GetComponent<RectTransform>();
        _children.Clear();
        _plainChildren = true;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child.activeSelf && child.GetComponent<RectTransform>() is { } rt)
            {
                var found = LayoutChild.Of(rt);
                _children.Add(found);
                _plainChildren &= found is { Element: null, Group: null, Text: null };
            }
        }
    }

    /// <summary>The active children the layout places, in the order it stacks them.</summary>
    private List<LayoutChild> Children()
    {
        FindChildren();
        if (!reverseArrangement && !AnyIgnored())
        {
            return _children;
        }

        _placed.Clear();
        for (var i = 0; i < _children.Count; i++)
        {
            if (!_children[i].IgnoresLayout)
            {
                _placed.Add(_children[i]);
            }
        }

        if (reverseArrangement)
        {
            _placed.Reverse();
        }

        return _placed;
    }

    private bool AnyIgnored()
    {
        if (_plainChildren)
        {
            return false;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            if (_children[i].IgnoresLayout)
            {
                return true;
            }
        }

        return false;
    }

    private float ChildWidth(in LayoutChild child, float inner)
    {
        if (!childControlWidth)
        {
            return child.Rect.rect.width;
        }

        return childForceExpandWidth ? inner : MathF.Min(inner, child.PreferredWidth);
    }

    private float ChildHeight(in LayoutChild child, float width) =>
        childControlHeight ? MathF.Max(child.MinHeight, child.PreferredHeight(width)) : child.Rect.rect.height;

    internal void Arrange()
    {
        FindChildren();
        if (_self is not { } self)
        {
            return;
        }

        var area = self.rect;
        var settings = new Settings(padding.left, padding.right, padding.top, padding.bottom, spacing, childAlignment, childControlWidth, childControlHeight, childForceExpandWidth, childForceExpandHeight, reverseArrangement);
        if (CanSkip(area, settings))
        {
            return;
        }

        var inner = area.width - padding.horizontal;
        var children = Children();
        var count = children.Count;
        if (_widths.Length < count)
        {
            _widths = new float[count];
            _heights = new float[count];
            _flexible = new float[count];
        }

        var widths = _widths;
        var heights = _heights;
        var sum = 0d;
        for (var i = 0; i < count; i++)
        {
            widths[i] = ChildWidth(children[i], inner);
        }

        for (var i = 0; i < count; i++)
        {
            heights[i] = ChildHeight(children[i], widths[i]);
            sum += heights[i];
        }

        var used = (float)sum + (spacing * Math.Max(0, count - 1));
        var free = area.height - padding.vertical - used;

        // left-over space goes to the flexible children, or to all when forced to expand
        if (childControlHeight && free > 0f && count > 0)
        {
            var flexible = _flexible;
            var flexibleSum = 0d;
            for (var i = 0; i < count; i++)
            {
                flexible[i] = children[i].FlexibleHeight;
                flexibleSum += flexible[i];
            }

            var total = (float)flexibleSum;
            if (total <= 0f && childForceExpandHeight)
            {
                Array.Fill(flexible, 1f, 0, count);
                total = count;
            }

            if (total > 0f)
            {
                for (var i = 0; i < count; i++)
                {
                    heights[i] += free * flexible[i] / total;
                }

                free = 0f;
            }
        }

        var column = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var y = padding.top + (free > 0f ? free * row * 0.5f : 0f);
        for (var i = 0; i < count; i++)
        {
            var child = children[i].Rect;
            var w = widths[i];
            var h = heights[i];
            var x = padding.left + ((inner - w) * column * 0.5f);
            var top = new Vector2(0f, 1f);
            child.SetPlacement(top, top, new Vector2(w, h), new Vector2(x + (child.pivot.X * w), -(y + ((1f - child.pivot.Y) * h))));
            y += h + spacing;
        }

        _arranged = true;
        _arrangedStructure = _childrenStructure;
        _arrangedArea = area;
        _arrangedSettings = settings;
        _arrangedSubtree = transform.SubtreeVersion;
    }

    /// <summary>
    /// Whether arranging again would write what is already there: the same children, none of
    /// which anything else has moved or resized since (nothing below changed: the subtree's stamp
    /// is the one the last arrangement left), in the same area with the same settings. Children
    /// that carry a layout element, a group or a text are sized by content that can change
    /// without notice, so with any of those the layout is always redone.
    /// </summary>
    private bool CanSkip(Rect area, Settings settings) =>
        _arranged && _plainChildren && _arrangedStructure == _childrenStructure && _arrangedSubtree == transform.SubtreeVersion
        && area == _arrangedArea && settings == _arrangedSettings;

    private readonly record struct Settings(int Left, int Right, int Top, int Bottom, float Spacing, TextAnchor Alignment, bool ControlWidth, bool ControlHeight, bool ExpandWidth, bool ExpandHeight, bool Reverse);
}
