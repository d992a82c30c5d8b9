using Openfield.Engine;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>
/// The weapon bar: the digit keys 1 to 4 of the main row choose slots 1 to 4. The button left
/// plays "WS Fade-out", the one chosen and the bar play "WS Fade-in" (the key of the slot
/// already chosen fades its button out and in again). Only the first of the keys pressed in a
/// frame counts, tested from 1 up.
/// </summary>
public sealed class WeaponSelectionAnim : Component
{
    public const string FadeIn = "WS Fade-in";
    public const string FadeOut = "WS Fade-out";

    /// <summary>The slot keys, slot 1 first (engine key codes 49 to 52).</summary>
    public static readonly KeyCode[] SlotKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4];

    /// <summary>The weapon bar's animator.</summary>
    public Animator? weaponPanelAnimator;

    /// <summary>One button per weapon slot, slot 1 first.</summary>
    public List<SceneObject> weaponButtons = [];

    /// <summary>The highlighted slot.</summary>
    public int currentButtonIndex;

    private int nextButtonIndex;

    // working references of the last change
    private SceneObject? currentButton;
    private SceneObject? nextButton;
    private Animator? currentButtonAnimator;
    private Animator? nextButtonAnimator;

    protected override void Start()
    {
        nextButton = ButtonAt(nextButtonIndex);
        nextButtonAnimator = Wired.On<Animator>(nextButton, this, "weapon button");
        nextButtonAnimator.Play(FadeIn);
    }

    protected override void Update()
    {
        for (var slot = 0; slot < SlotKeys.Length; slot++)
        {
            if (TouchInput.GetKeyDown(SlotKeys[slot]))
            {
                Select(slot);
                return;
            }
        }
    }

    private void Select(int slot)
    {
        currentButton = ButtonAt(currentButtonIndex);
        nextButtonIndex = slot;
        nextButton = ButtonAt(slot);
        currentButtonAnimator = Wired.On<Animator>(currentButton, this, "weapon button");
        nextButtonAnimator = Wired.On<Animator>(nextButton, this, "weapon button");
        currentButtonAnimator.Play(FadeOut);
        nextButtonAnimator.Play(FadeIn);
        currentButtonIndex = slot;
        Wired.Need(weaponPanelAnimator, this, nameof(weaponPanelAnimator)).Play(FadeIn);
    }

    private SceneObject ButtonAt(int index) =>
        index >= 0 && index < weaponButtons.Count
            ? Wired.Need(weaponButtons[index], this, $"{nameof(weaponButtons)}[{index}]")
            : throw new InvalidOperationException($"{this}: slot {index + 1} has no button; {nameof(weaponButtons)} holds {weaponButtons.Count}");
}
