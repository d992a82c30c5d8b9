using System.Collections;
using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// The elements of one canvas, kept flat in drawing order (parents before children, siblings in
/// order) with the graphic each shows and the groups and masks above it. The shape is walked
/// again only when the canvas's hierarchy changed shape (its structure version moved: children,
/// activation, components or their enabled state). A refresh passes over whole subtrees in which
/// nothing moved (the transform's subtree stamp is the one it saw last), places again only the
/// elements whose rectangle or transform changed or whose parent moved, and takes the groups'
/// values afresh (they are plain fields).
/// </summary>
internal sealed class CanvasTree
{
    private readonly Stack<(RectTransform Rect, int Parent, int Depth)> _pending = new();
    private readonly List<Special> _specials = [];
    private Poll[] _polls = [];
    private Entry[] _entries = [];
    private Placement[] _placements = [];
    private State[] _states = [];
    private int _count;
    private RectTransform? _root;
    private int _structure;
    private bool _reshaped;
    private float _scale = float.NaN;
    private Vector2 _screen;

    public CanvasTree()
    {
        Nodes = new NodeList(this);
    }

    /// <summary>The elements as the last refresh placed them.</summary>
    public IReadOnlyList<UiNode> Nodes { get; }

    /// <summary>The runtime's UI pass that last refreshed the nodes, or -1 when something else did.</summary>
    public long RefreshedInPass { get; set; } = -1;

    public int Count => _count;

    public UiNode this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
            ref readonly var e = ref _entries[index];
            ref readonly var p = ref _placements[index];
            var rt = _polls[index].Rect;
            var (alpha, blocks, interactable) = e.StateFrom < 0 ? (1f, true, true) : (_states[e.StateFrom].Alpha, _states[e.StateFrom].Blocks, _states[e.StateFrom].Interactable);
            var clip = e.ClipFrom < 0 ? default : _states[e.ClipFrom].ChildClip;
            return new UiNode(rt, e.Graphic, p.ToScreen, p.Rect, alpha, blocks, interactable, e.ClipFrom >= 0, clip, e.Depth);
        }
    }

    public void Refresh(Canvas canvas)
    {
        var root = canvas.rectTransform;
        if (!root.sceneObject.activeInHierarchy)
        {
            _count = 0;
            _root = null;
            return;
        }

        if (root != _root || root.transform.StructureVersion != _structure)
        {
            Rebuild(root);
        }

        var scale = canvas.scaleFactor;
        var screen = canvas.screenSize;
        var everything = _reshaped;
        var screenChanged = scale != _scale || screen != _screen || everything;
        _scale = scale;
        _screen = screen;
        _reshaped = false;

        // a subtree in which nothing changed (its stamp matches) under a parent that did not move
        // is passed over whole; elsewhere each element is placed again when it or its parent moved
        var polls = _polls.AsSpan(0, _count);
        var placements = _placements.AsSpan(0, _count);
        ref var top = ref polls[0];
        top.Moved = screenChanged || top.RectVersion != top.Rect.Version;
        if (top.Moved)
        {
            var rt = top.Rect;
            var size = screen / scale;
            placements[0].Rect = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
            placements[0].ToScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(rt.pivot * screen);
            top.RectVersion = rt.Version;
        }

        top.Subtree = top.Transform.SubtreeVersion;
        var at = 1;
        while (at < polls.Length)
        {
            ref var poll = ref polls[at];
            var parentMoved = polls[poll.Parent].Moved;
            var subtree = poll.Transform.SubtreeVersion;
            if (!everything && !parentMoved && poll.Subtree == subtree)
            {
                poll.Moved = false;
                at = poll.End;
                continue;
            }

            var rt = poll.Rect;
            poll.Subtree = subtree;
            poll.Moved = everything || parentMoved || poll.RectVersion != rt.Version || poll.TransformVersion != poll.Transform.Version;
            if (poll.Moved)
            {
                Place(ref placements[at], placements[poll.Parent], rt, poll.Transform);
                poll.RectVersion = rt.Version;
                poll.TransformVersion = poll.Transform.Version;
            }

            at++;
        }

        var entries = _entries.AsSpan(0, _count);

        // groups multiply down the tree and masks cut it; only elements with either are visited
        var states = _states;
        for (var k = 0; k < _specials.Count; k++)
        {
            var special = _specials[k];
            var i = special.Index;
            ref readonly var e = ref entries[i];
            ref var s = ref states[i];
            if (special.Groups is { } groups)
            {
                var parent = polls[i].Parent;
                var from = parent < 0 ? -1 : entries[parent].StateFrom;
                var (alpha, blocks, interactable) = from < 0 ? (1f, true, true) : (states[from].Alpha, states[from].Blocks, states[from].Interactable);
                for (var g = 0; g < groups.Length; g++)
                {
                    var group = groups[g];
                    if (group.ignoreParentGroups)
                    {
                        alpha = group.alpha;
                        blocks = group.blocksRaycasts;
                        interactable = group.interactable;
                    }
                    else
                    {
                        alpha *= group.alpha;
                        blocks &= group.blocksRaycasts;
                        interactable &= group.interactable;
                    }
                }

                s.Alpha = alpha;
                s.Blocks = blocks;
                s.Interactable = interactable;
            }

            if (special.Masks)
            {
                ref readonly var p = ref placements[i];
                var bounds = UiMath.ScreenBounds(p.Rect, p.ToScreen);
                s.ChildClip = e.ClipFrom < 0 ? bounds : UiMath.Intersect(states[e.ClipFrom].ChildClip, bounds);
            }
        }
    }

    /// <summary>The top-most element whose graphic catches the pointer at a screen point; -1 when none does.</summary>
    public int Pick(Vector2 screen)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref readonly var e = ref _entries[i];
            if (e.Graphic is not { raycastTarget: true } graphic)
            {
                continue;
            }

            if (e.StateFrom >= 0 && !_states[e.StateFrom].Blocks)
            {
                continue;
            }

            if (e.ClipFrom >= 0 && !UiMath.Inside(_states[e.ClipFrom].ChildClip, screen))
            {
                continue;
            }

            ref readonly var p = ref _placements[i];
            if (UiMath.HitLocal(p.Rect, p.ToScreen, screen, out var local) && graphic.IsRaycastLocationValid(local))
            {
                return i;
            }
        }

        return -1;
    }

    public RectTransform RectAt(int index) => _polls[index].Rect;

    /// <summary>
    /// The element's rectangle and matrix from its parent's: the same sums as the rectangle's own
    /// <see cref="RectTransform.rect"/> and <see cref="RectTransform.localToScreen"/>, written out
    /// on plain numbers so that nothing goes through the stack as a whole struct.
    /// </summary>
    private static void Place(ref Placement p, in Placement parent, RectTransform rt, Transform t)
    {
        var (px, py, pw, ph) = (parent.Rect.x, parent.Rect.y, parent.Rect.width, parent.Rect.height);
        var anchorMin = rt.anchorMin;
        var anchorMax = rt.anchorMax;
        var pivot = rt.pivot;
        var sizeDelta = rt.sizeDelta;
        var position = rt.anchoredPosition;
        var spanX = anchorMax.X - anchorMin.X;
        var spanY = anchorMax.Y - anchorMin.Y;
        var w = (pw * spanX) + sizeDelta.X;
        var h = (ph * spanY) + sizeDelta.Y;
        p.Rect = new Rect(-pivot.X * w, -pivot.Y * h, w, h);

        // where the pivot sits in the parent, then scale and turn, as UiMath.LocalMatrix
        var ox = px + (pw * (anchorMin.X + (spanX * pivot.X))) + position.X;
        var oy = py + (ph * (anchorMin.Y + (spanY * pivot.Y))) + position.Y;
        var scale = t.localScale;
        var q = t.localRotation;
        float l11, l12, l21, l22;
        if (q == Quaternion.Identity)
        {
            (l11, l12, l21, l22) = (scale.X, 0f, 0f, scale.Y);
        }
        else
        {
            var r = Matrix4x4.CreateFromQuaternion(q);
            (l11, l12, l21, l22) = (scale.X * r.M11, scale.X * r.M12, scale.Y * r.M21, scale.Y * r.M22);
        }

        // local times parent, as Matrix3x2's product
        ref readonly var m = ref parent.ToScreen;
        p.ToScreen = new Matrix3x2(
            (l11 * m.M11) + (l12 * m.M21),
            (l11 * m.M12) + (l12 * m.M22),
            (l21 * m.M11) + (l22 * m.M21),
            (l21 * m.M12) + (l22 * m.M22),
            (ox * m.M11) + (oy * m.M21) + m.M31,
            (ox * m.M12) + (oy * m.M22) + m.M32);
    }

    public Graphic? GraphicAt(int index) => _entries[index].Graphic;

    /// <summary>
    /// Walks the canvas's hierarchy once, depth first without recursion: active children with a
    /// rectangle, the first live graphic of each, and which groups and masks above it count.
    /// </summary>
    private void Rebuild(RectTransform root)
    {
        _root = root;
        _structure = root.transform.StructureVersion;
        _reshaped = true;
        _count = 0;
        _specials.Clear();
        _pending.Clear();
        _pending.Push((root, -1, 0));
        while (_pending.TryPop(out var item))
        {
            var (rt, parent, depth) = item;
            var transform = rt.transform;
            var index = _count++;
            if (index == _entries.Length)
            {
                var length = Math.Max(16, index * 2);
                Array.Resize(ref _polls, length);
                Array.Resize(ref _entries, length);
                Array.Resize(ref _placements, length);
                Array.Resize(ref _states, length);
            }

            var obj = transform.sceneObject;
            var (graphic, groups, masks) = PartsOf(obj);
            var stateFrom = groups is not null ? index : parent < 0 ? -1 : _entries[parent].StateFrom;
            var clipFrom = parent < 0 ? -1 : _entries[parent].ChildClipFrom;
            _polls[index] = new Poll { Rect = rt, Transform = transform, Parent = parent, End = index + 1 };
            _entries[index] = new Entry(depth, graphic, stateFrom, clipFrom, masks ? index : clipFrom);
            if (groups is not null || masks)
            {
                _specials.Add(new Special(index, groups, masks));
            }

            // pushed last to first so that they come off in sibling order
            for (var c = transform.childCount - 1; c >= 0; c--)
            {
                var child = transform.GetChild(c).sceneObject;
                if (child.activeSelf && child.GetComponent<RectTransform>() is { } childRect)
                {
                    _pending.Push((childRect, index, depth + 1));
                }
            }
        }

        // each subtree ends where the last of its elements does (parents come before children)
        for (var i = _count - 1; i > 0; i--)
        {
            ref var parentPoll = ref _polls[_polls[i].Parent];
            parentPoll.End = Math.Max(parentPoll.End, _polls[i].End);
        }

        Array.Clear(_polls, _count, _polls.Length - _count);
        Array.Clear(_entries, _count, _entries.Length - _count);
    }

    /// <summary>The first live graphic, the live groups in component order, and whether a live mask clips the children.</summary>
    private static (Graphic? Graphic, CanvasGroup[]? Groups, bool Masks) PartsOf(SceneObject obj)
    {
        var components = obj.components;
        Graphic? graphic = null;
        var groups = 0;
        var masks = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { isActiveAndEnabled: true }:
                    groups++;
                    break;
                case Graphic { isActiveAndEnabled: true } found when graphic is null:
                    graphic = found;
                    break;
                case RectMask2D { isActiveAndEnabled: true }:
                    masks = true;
                    break;
            }
        }

        if (groups == 0)
        {
            return (graphic, null, masks);
        }

        var live = new CanvasGroup[groups];
        groups = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { isActiveAndEnabled: true } group)
            {
                live[groups++] = group;
            }
        }

        return (graphic, live, masks);
    }

    /// <summary>
    /// What a refresh looks at for an element: its rectangle and transform, its parent's index,
    /// where its subtree ends, the versions it was last placed from and its subtree's stamp then,
    /// and whether this refresh placed it again.
    /// </summary>
    private struct Poll
    {
        public RectTransform Rect;
        public Transform Transform;
        public int Parent;
        public int End;
        public int RectVersion;
        public int TransformVersion;
        public int Subtree;
        public bool Moved;
    }

    /// <summary>
    /// An element's depth, its graphic, the element whose groups give its opacity and blocking
    /// (itself or an ancestor; -1 for none), the element whose mask clips it (-1 for none), and
    /// the one that clips its children.
    /// </summary>
    private readonly record struct Entry(int Depth, Graphic? Graphic, int StateFrom, int ClipFrom, int ChildClipFrom);

    /// <summary>An element with live canvas groups or a live mask.</summary>
    private readonly record struct Special(int Index, CanvasGroup[]? Groups, bool Masks);

    /// <summary>Where an element was placed: its rectangle in its own space and the matrix to the screen.</summary>
    private struct Placement
    {
        public Rect Rect;
        public Matrix3x2 ToScreen;
    }

    /// <summary>What an element's groups make of it and those above, and the clipping its mask hands down.</summary>
    private struct State
    {
        public float Alpha;
        public bool Blocks;
        public bool Interactable;
        public Rect ChildClip;
    }

    /// <summary>The tree's nodes as a read-only list; each is put together when read.</summary>
    private sealed class NodeList(CanvasTree tree) : IReadOnlyList<UiNode>
    {
        public int Count => tree.Count;

        public UiNode this[int index] => tree[index];

        public IEnumerator<UiNode> GetEnumerator()
        {
            for (var i = 0; i < tree.Count; i++)
            {
                yield return tree[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
