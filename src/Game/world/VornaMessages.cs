namespace Openfield.Game.World;

/// <summary>A message the package shows to designers: a title, its text and a link.</summary>
public sealed class VornaMessages
{
    public string? title;

    public string? bodyContent;

    public string? url;
}
