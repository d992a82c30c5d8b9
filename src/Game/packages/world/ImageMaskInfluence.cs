namespace Openfield.Game.Packages.World;

/// <summary>Where a stack's pictures lie: over the operation's area (local), or repeated across world coordinates (global).</summary>
public enum ImageMaskInfluence
{
    Local = 0,
    Global = 1,
}
