namespace Openfield.Game.Packages.World;

/// <summary>
/// How a runtime makes the baked mask cache of a session manager: the game adds one when it
/// boots (the cache is the game's, above the package). Without it a session manager has none.
/// </summary>
public sealed class BakedMaskCacheFactory(Func<IBakedMaskCache> create)
{
    public IBakedMaskCache Create() => create();
}
