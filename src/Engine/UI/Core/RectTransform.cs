using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed inside its parent's rectangle by anchors (fractions of
/// the parent, min and max), a pivot (fraction of its own rectangle), a size beyond what the
/// anchors give and an offset of the pivot from the anchors. Rotation and scale are those of the
/// object's transform; its position is not used. Units are canvas units: screen pixels divided
/// by the canvas's scale factor.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    [ContentMember]
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    [ContentMember]
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    [ContentMember]
    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    [ContentMember]
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    [ContentMember]
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Bumped whenever anchors, pivot, size or position change to another value (the transform's subtree version with it); the UI's trees and layouts compare it.</summary>
    internal int Version { get; private set; }

    // looked up again only when the parent, or its components, or this object's own components change
    private Transform? _parentSeen;
    private int _parentStructure;
    private RectTransform? _parentRect;
    private int _canvasStructure = -1;
    private Canvas? _canvas;

    /// <summary>The parent element's rectangle transform; none for a canvas's root and for elements outside any canvas.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var parent = transform.parent;
            if (parent is null)
            {
                return null;
            }

            if (parent != _parentSeen || parent.StructureVersion != _parentStructure)
            {
                _parentSeen = parent;
                _parentStructure = parent.StructureVersion;
                _parentRect = parent.sceneObject.GetComponent<RectTransform>();
            }

            return _parentRect;
        }
    }

    /// <summary>Size in canvas units: the anchors' share of the parent plus <see cref="sizeDelta"/>; a root canvas takes the screen.</summary>
    public Vector2 size
    {
        get
        {
            if (RootCanvas() is { } canvas)
            {
                return canvas.screenSize / canvas.scaleFactor;
            }

            // anchors at one point take nothing from the parent, so its size is not looked up
            var share = anchorMax - anchorMin;
            if (share == Vector2.Zero)
            {
                return sizeDelta;
            }

            var parentSize = parentRect?.size ?? Vector2.Zero;
            return (parentSize * share) + sizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space: the pivot is at the origin.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + (sizeDelta * pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + (sizeDelta * pivot);
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parentSize = parentRect?.size ?? Vector2.Zero;
        if (axis == 0)
        {
            sizeDelta = new Vector2(value - (parentSize.X * (anchorMax.X - anchorMin.X)), sizeDelta.Y);
        }
        else
        {
            sizeDelta = new Vector2(sizeDelta.X, value - (parentSize.Y * (anchorMax.Y - anchorMin.Y)));
        }
    }

    /// <summary>From the element's own space (pivot at the origin) to screen pixels, origin bottom-left, y up.</summary>
    public Matrix3x2 localToScreen
    {
        get
        {
            if (RootCanvas() is { } canvas)
            {
                return canvas.RootMatrix(pivot);
            }

            var parent = parentRect;
            var parentMatrix = parent?.localToScreen ?? Matrix3x2.Identity;
            return UiMath.LocalMatrix(this, parent?.rect ?? default) * parentMatrix;
        }
    }

    /// <summary>
    /// The four corners in screen pixels, bottom-left, top-left, top-right, bottom-right (z is 0).
    /// </summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        ArgumentNullException.ThrowIfNull(fourCornersArray);
        if (fourCornersArray.Length < 4)
        {
            throw new ArgumentException("GetWorldCorners needs an array of four", nameof(fourCornersArray));
        }

        var corners = UiMath.Corners(rect, localToScreen);
        for (var i = 0; i < 4; i++)
        {
            fourCornersArray[i] = new Vector3(corners[i], 0f);
        }
    }

    /// <summary>The corners in the element's own space, in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        ArgumentNullException.ThrowIfNull(fourCornersArray);
        var r = rect;
        fourCornersArray[0] = new Vector3(r.x, r.y, 0f);
        fourCornersArray[1] = new Vector3(r.x, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.y, 0f);
    }

    /// <summary>A screen point in the element's own space; false when the element is squashed to nothing.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (Matrix3x2.Invert(localToScreen, out var inverse))
        {
            local = Vector2.Transform(screen, inverse);
            return true;
        }

        local = default;
        return false;
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var local) && UiMath.Inside(rect, local);

    /// <summary>What a layout writes for a child, in one go: one version bump for all four.</summary>
    internal void SetPlacement(Vector2 min, Vector2 max, Vector2 size, Vector2 position)
    {
        if (min != _anchorMin || max != _anchorMax || size != _sizeDelta || position != _anchoredPosition)
        {
            Version++;
            transform.BumpSubtree();
        }

        (_anchorMin, _anchorMax, _sizeDelta, _anchoredPosition) = (min, max, size, position);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            Version++;
            transform.BumpSubtree();
        }

        field = value;
    }

    private Canvas? RootCanvas()
    {
        if (_canvasStructure != transform.StructureVersion)
        {
            _canvasStructure = transform.StructureVersion;
            _canvas = GetComponent<Canvas>();
        }

        return _canvas is not null && parentRect is null ? _canvas : null;
    }
}
