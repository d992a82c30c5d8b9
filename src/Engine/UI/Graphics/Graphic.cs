namespace Openfield.Engine.UI;

/// <summary>
/// Something drawn in a UI rectangle. A graphic with <see cref="raycastTarget"/> catches the
/// pointer: it is what the event system finds under it, and what keeps the world from seeing it.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    private RectTransform? _rect;

    public RectTransform rectTransform
    {
        get
        {
            if (_rect is null || _rect.destroyed)
            {
                _rect = GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();
            }

            return _rect;
        }
    }

    /// <summary>The canvas it is drawn on; none outside a canvas.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The control whose state tints this graphic (its target graphic), if any.</summary>
    internal Selectable? TintSource { get; set; }

    /// <summary>The colour it is drawn with: its own, times the tint of the control it shows.</summary>
    public Color drawColor => TintSource is { } s && !s.destroyed ? color * s.currentTint : color;

    /// <summary>Whether a point in the element's own space catches the pointer; the whole rectangle by default.</summary>
    public virtual bool IsRaycastLocationValid(System.Numerics.Vector2 local) => true;

    protected override void Awake() => _ = rectTransform;
}
