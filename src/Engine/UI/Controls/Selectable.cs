/*
 * Pointer events set isPointerInside and isPointerDown, and currentTint picks a colour from them
 * and IsInteractable whenever it is read. OnEnable registers this control as its graphic's
 * TintSource, so no colour is pushed when the state changes. Button, Slider and Scrollbar build on
 * this and ask IsInteractable before acting on input.
 */
namespace Openfield.Engine.UI;

/// <summary>
/// Base of controls: tracks hover and press to tint its target graphic, and says whether it
/// takes input: its own <see cref="interactable"/> and that of every canvas group above it.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private RectTransform? _rect;

    public bool isPointerInside { get; private set; }

    public bool isPointerDown { get; private set; }

    /// <summary>
    /// Cached, but looked up again once the cached rectangle is destroyed, and added if the object
    /// has none.
    /// </summary>
    public RectTransform rectTransform => _rect is { destroyed: false } r ? r : _rect = GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The tint of the current state, which the target graphic is drawn with.</summary>
    public Color currentTint =>
        !IsInteractable() ? disabledColor : isPointerDown && isPointerInside ? pressedColor : isPointerInside ? highlightedColor : normalColor;

    public bool IsInteractable()
    {
        if (!interactable)
        {
            return false;
        }

        // Starts at the control's own object. Disabled groups are skipped, and a group that
        // ignores its parents is checked itself before the walk stops, so a blocking group above
        // it has no effect.
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<CanvasGroup>() is { isActiveAndEnabled: true } group)
            {
                if (!group.interactable)
                {
                    return false;
                }

                if (group.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Overrides must call this base method, or the graphic gets no tint source. An assigned
    /// targetGraphic is kept.
    /// </summary>
    protected override void OnEnable()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic is not null)
        {
            targetGraphic.TintSource = this;
        }
    }

    protected override void OnDisable()
    {
        // Otherwise a control disabled while pressed could come back still tinted as pressed.
        isPointerInside = false;
        isPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    /// <summary>
    /// isPointerDown stays set, so dragging off shows the normal tint and returning with the button
    /// held shows the pressed one again.
    /// </summary>
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
        {
            isPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
        {
            isPointerDown = false;
        }
    }
}
