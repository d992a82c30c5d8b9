using Openfield.Engine.Inspector;

namespace Openfield.Engine.Tests.Inspector;

/// <summary>Marks a field as opening a tab, the way a game's own attribute would.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TabMarkAttribute(string tab, string fold = "") : Attribute
{
    public string Tab { get; } = tab;

    public string Fold { get; } = fold;
}

/// <summary>Reads <see cref="TabMarkAttribute"/> into the decoration, as a game's decorator does.</summary>
public sealed class TabMarkDecorator : IFieldDecorator
{
    public void Decorate(InspectorField field, FieldDecoration decoration)
    {
        if (field.Attribute<TabMarkAttribute>() is { } mark)
        {
            decoration.Tab = mark.Tab;
            decoration.FoldField = mark.Fold.Length > 0 ? mark.Fold : null;
        }
    }
}

public sealed class LayoutProbe : Component
{
    [Header("MOTION")]
    [Tooltip("How fast it goes")]
    [Range(0f, 10f)]
    public float speed = 2f;

    public int laps;

    [TabMark("Looks")]
    public bool showTrail;

    public Color trail = Color.white;

    [TabMark("Sound", fold: "loud")]
    public bool loud;

    public float volume = 0.5f;

    [Header("PLAIN")]
    public string label = "";
}

/// <summary>Holds the runtime's one slot while it lives, as the game's single instances do.</summary>
public sealed class OnlyOne : Component
{
    public static readonly SingleInstance<OnlyOne> Slot = new();

    public int generation;

    public bool lost;

    protected override void Awake()
    {
        if (!Slot.Claim(this))
        {
            lost = true;
            SceneObject.Destroy(sceneObject);
        }
    }

    protected override void OnDestroy() => Slot.Release(this);
}

public sealed class SettingsHolder : Component, IAssetReloadListener
{
    public ProbeSettings? settings;

    public int told;

    public void OnAssetReloaded(Asset asset) => told++;
}

/// <summary>Counts the clicks the world's pointer events bring it.</summary>
public sealed class ClickCounter : Component, Openfield.Engine.UI.IPointerClickHandler
{
    public int clicks;

    public void OnPointerClick(Openfield.Engine.UI.PointerEventData eventData) => clicks++;
}
