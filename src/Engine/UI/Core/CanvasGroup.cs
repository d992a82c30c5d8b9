namespace Openfield.Engine.UI;

/// <summary>
/// Settings for an element and everything under it: opacity that multiplies with the groups
/// above, whether controls take input, and whether the elements catch the pointer at all (when
/// not, the pointer goes through to what lies below, another canvas or the world).
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>Starts afresh: the groups above do not count for this one's subtree.</summary>
    public bool ignoreParentGroups;
}
