namespace Openfield.Engine.UI;

/// <summary>Sizes its element to what its content prefers (a text, or a layout of children), along the axes asked.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected override void OnEnable() => UiSystem.Of(runtime).AddLayout(this);

    protected override void OnDisable() => runtime.Services.TryGet<UiSystem>()?.RemoveLayout(this);

    internal void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        if (horizontalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(0, LayoutUtility.GetPreferredWidth(rt));
        }

        if (verticalFit == FitMode.PreferredSize)
        {
            rt.SetSizeWithCurrentAnchors(1, LayoutUtility.GetPreferredHeight(rt, rt.rect.width));
        }
    }
}
