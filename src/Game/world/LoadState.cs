namespace Openfield.Game.World;

/// <summary>Whether a tile's scene was open when the loader last placed it. The zero value is <see cref="Loaded"/>.</summary>
public enum LoadState
{
    Loaded = 0,
    Unloaded = 1,
}
