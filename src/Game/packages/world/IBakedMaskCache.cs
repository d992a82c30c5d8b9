using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// What the package asks of the baked mask cache that the game supplies: masks by terrain, rule
/// or tag and radius (baked on a miss), and the marks that the masks are out of date. The
/// session manager holds one, made by the runtime's <see cref="BakedMaskCacheFactory"/>.
/// </summary>
public interface IBakedMaskCache
{
    /// <summary>The collision mask of a tree rule (its tree's prototype index on the terrain in <paramref name="id"/>) or of a tag, for a radius.</summary>
    RenderTexture? LoadCollisionMask(Terrain terrain, BakedMaskType type, float radius, int id, string tag, string GUID);

    /// <summary>The part of a world biome mask that covers the terrain.</summary>
    RenderTexture? LoadWorldBiomeMask(Terrain terrain, string GUID);

    /// <summary>Every mask whose key holds the text is out of date (a terrain's name and "_": all of that terrain's masks).</summary>
    void SetDirty(string searchString);

    /// <summary>A rule has placed trees: its tree masks are out of date.</summary>
    void SetTreeDirty(string spawnRuleGUID);

    /// <summary>An object of the tag has been placed: the tag's masks are out of date.</summary>
    void SetTagDirty(string tag);

    /// <summary>A world-map spawner changed a world biome rule: its masks are out of date.</summary>
    void SetWorldBiomeMaskDirty(string worldBiomeMaskGUID);

    /// <summary>Called when an area spawn starts.</summary>
    void ClearCacheForSpawn();

    /// <summary>Called when a scene is saved.</summary>
    void WriteCacheToDisk();
}
