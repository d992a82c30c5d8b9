namespace Openfield.Game.Ui;

/// <summary>The phone's wallpaper under its second name: the same fields, operations and "Wallpaper" key as <see cref="PhoneWallpaper"/>.</summary>
public sealed class Wallpaper : PhoneWallpaper
{
}
