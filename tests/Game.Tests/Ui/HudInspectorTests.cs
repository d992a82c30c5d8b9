/*
 * Pins down the public face of the phone, inventory and HUD components without running a scene.
 * One test turns each component's inspector layout into a string and compares it whole, so a field
 * that is added, renamed, moved or put under another heading fails it. The other creates
 * components directly and reads the values they have before anything sets them.
 */
using Openfield.Engine.Inspector;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>What the inspector shows of the phone, inventory and HUD components, and the defaults the scenes rely on.</summary>
public sealed class HudInspectorTests
{
    [Theory]
    [InlineData(typeof(PhoneHomePage), "indicatorAnimator, homeScroll")]
    [InlineData(typeof(PhoneDialpad), "numberText")]
    [InlineData(typeof(PhoneWallpaper), "wallpaperObject|WALLPAPERS, ImageList, currentSprite")]
    [InlineData(typeof(Wallpaper), "wallpaperObject|WALLPAPERS, ImageList, currentSprite")]
    [InlineData(typeof(Gallery), "photoText|OBJECTS, photoViewer, selectedPhotoUI|VARIABLES")]
    [InlineData(typeof(InventoryButtonHandler), "objectAnimator|ANIMATORS")]
    [InlineData(typeof(InventoryButtonRightClick), "panelAnimator|ANIMATORS")]
    [InlineData(typeof(CraftTopButton), "buttonAnimator|ANIMATOR")]
    [InlineData(typeof(KillNotification), "objectParent, notificationObject, enemyNickname, usedWeapon, enemyNickText, usedWeaponText, isTop")]
    [InlineData(typeof(TakeItem), "objectParent, itemObject, icon, iconObject, itemText, textObject")]
    [InlineData(typeof(WeaponSelectionAnim), "weaponPanelAnimator, weaponButtons, currentButtonIndex")]
    public void Fields_are_shown_in_order_under_their_headings(Type component, string expected)
    {
        // A field that carries a heading is written as name|heading, others by name alone. The
        // heading sits on the first field of its group: in Gallery, photoViewer follows
        // photoText|OBJECTS without one of its own.
        var shown = string.Join(", ", FieldLayout.Of(component).Select(f => f.Header is null ? f.Name : $"{f.Name}|{f.Header}"));

        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Defaults_are_those_the_scenes_rely_on()
    {
        Assert.Empty(new PhoneWallpaper().ImageList);
        Assert.Empty(new Wallpaper().ImageList);
        Assert.Equal((0, 0), (new Wallpaper().storedIndex, new Wallpaper().shownIndex));
        Assert.Equal("Wallpaper", PhoneWallpaper.PrefsKey);
        Assert.False(new InventoryButtonHandler().expanded);
        Assert.False(new InventoryButtonRightClick().expanded);
        Assert.False(new KillNotification().isTop);

        var bar = new WeaponSelectionAnim();
        Assert.Equal(0, bar.currentButtonIndex);
        Assert.Empty(bar.weaponButtons);

        // The keys are compared as numbers, so renumbering KeyCode would fail here too: 107 is K
        // and 102 is F.
        Assert.Equal((107, 102), ((int)KillNotification.SendKey, (int)TakeItem.SendKey));
    }
}
