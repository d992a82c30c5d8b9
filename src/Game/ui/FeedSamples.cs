using Openfield.Engine;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Ui;

/// <summary>
/// Gives the kill and pick-up feeds their next entries while there is no combat to report:
/// after each entry the next enemy from <see cref="enemyNames"/> and the next item from
/// <see cref="items"/>, and always the weapon the weapon bar has chosen. It fills the feeds'
/// fields after the frame's updates, so an entry made by a key shows what was ready before it.
/// </summary>
public sealed class FeedSamples : Component
{
    public KillNotification? killFeed;
    public TakeItem? pickupFeed;
    public WeaponSelectionAnim? weaponBar;

    public List<string> enemyNames = [];

    /// <summary>The weapon of each slot of the weapon bar, slot 1 first.</summary>
    public List<string> weaponNames = [];

    public List<FeedItem> items = [];

    private int _enemy;
    private int _item;

    protected override void Start() => Prepare();

    protected override void LateUpdate()
    {
        if (TouchInput.GetKeyDown(KillNotification.SendKey))
        {
            _enemy++;
        }

        if (TouchInput.GetKeyDown(TakeItem.SendKey))
        {
            _item++;
        }

        Prepare();
    }

    private void Prepare()
    {
        if (killFeed is { destroyed: false } kills)
        {
            if (enemyNames.Count > 0)
            {
                kills.enemyNickname = enemyNames[_enemy % enemyNames.Count];
            }

            if (weaponBar is { destroyed: false } bar && bar.currentButtonIndex >= 0 && bar.currentButtonIndex < weaponNames.Count)
            {
                kills.usedWeapon = weaponNames[bar.currentButtonIndex];
            }
        }

        if (pickupFeed is { destroyed: false } pickups && items.Count > 0)
        {
            var item = items[_item % items.Count];
            pickups.itemText = item.text;
            pickups.icon = item.icon;
        }
    }
}
