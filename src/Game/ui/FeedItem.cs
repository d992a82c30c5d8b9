using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>An item the pick-up feed can show: its text and icon.</summary>
public sealed class FeedItem
{
    public string text = "";

    public Sprite? icon;
}
