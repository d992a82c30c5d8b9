using System.Globalization;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Masks;

/// <summary>
/// The one place baked spawn masks are looked up, baked on a miss, kept under a text key, and
/// dropped when what they were computed from changes. The entries live in the current session
/// record (the cache keeps no list of its own) and so do their textures: the cache releases and
/// destroys a texture only when it is replaced or invalidated; whoever loads one only borrows it.
/// Masks stay in memory: every entry records the path it would be kept at, nothing writes there.
/// Main thread only.
/// </summary>
public sealed partial class BakedMaskCache : IBakedMaskCache
{
    /// <summary>The session whose entry list the cache uses; looked up on first use.</summary>
    public VornaSession? m_vornaSession;

    /// <summary>Looked up on the first bake of a world biome mask.</summary>
    public VornaSessionManager? m_vornaSessionManager;

    /// <summary>Looked up on the first bake of a world biome mask.</summary>
    public Terrain? m_worldMapTerrain;

    static BakedMaskCache()
    {
        TreeCollisionMaskKernel.Install();
    }

    /// <summary>
    /// The entries, read and written in the session record; the session is taken from the
    /// session manager (no terrain pick-up, a session made if there is none) while none is kept.
    /// The array is never changed in place: every change stores a new one.
    /// </summary>
    public BakedMaskCacheEntry[]? m_cacheEntries
    {
        get => Session().m_bakedMaskCacheEntries;
        set => Session().m_bakedMaskCacheEntries = value;
    }

    /// <summary>Makes every session manager of the runtime hold a cache of this kind (the game does this when it boots).</summary>
    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.Services.Contains<BakedMaskCacheFactory>())
        {
            runtime.Services.Add(new BakedMaskCacheFactory(static () => new BakedMaskCache()));
        }
    }

    /// <summary>The mask of the key for <paramref name="type"/>, baked (and kept) on a miss; none for an unknown type or a failed bake.</summary>
    public RenderTexture? LoadBakedMask(Terrain terrain, BakedMaskTypeInternal type, float radius, int id, string tag, string GUID)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        m_cacheEntries ??= [];
        string key;
        switch (type)
        {
            case BakedMaskTypeInternal.WorldBiomeMask:
                key = GetWorldBiomeMaskFilename(terrain, GUID);
                break;
            case BakedMaskTypeInternal.Tag:
                key = GetTagCollisionMaskFileName(terrain, tag, radius);
                break;
            case BakedMaskTypeInternal.TerrainTree:
                key = GetTreeCollisionMaskFileName(terrain, GUID, radius);
                break;
            default:
                return null;
        }

        foreach (var entry in m_cacheEntries!)
        {
            // an entry of the key without a live texture (left from an earlier run) is passed over
            if (entry.fileName == key && Texture.IsLive(entry.texture))
            {
                return entry.texture;
            }
        }

        return type switch
        {
            BakedMaskTypeInternal.TerrainTree => BakeTerrainTreeCollisions(terrain, id, GUID, radius),
            BakedMaskTypeInternal.Tag => BakeTerrainTagCollisions(terrain, tag, radius),
            _ => BakeTerrainWorldBiomeMask(terrain, GUID),
        };
    }

    /// <summary>Keeps the texture under the key: over the first entry that has it (destroying that entry's old texture), else in a new entry.</summary>
    public void SaveBakedMaskInCache(RenderTexture renderTexture, Terrain terrain, string fileName)
    {
        m_cacheEntries ??= [];
        foreach (var entry in m_cacheEntries!)
        {
            if (entry.fileName == fileName)
            {
                if (Texture.IsLive(entry.texture))
                {
                    entry.texture.Release();
                    Texture.DestroyImmediate(entry.texture);
                }

                WriteCacheEntry(entry, renderTexture, terrain, fileName);
                return;
            }
        }

        AddNewCollisionMaskCacheEntry(renderTexture, terrain, fileName);
    }

    /// <summary>Stores a new array one longer than the list, the new entry last (for masks of every kind).</summary>
    public void AddNewCollisionMaskCacheEntry(RenderTexture texture, Terrain terrain, string fileName)
    {
        var old = m_cacheEntries ?? [];
        var entries = new BakedMaskCacheEntry[old.Length + 1];
        Array.Copy(old, entries, old.Length);
        entries[^1] = new BakedMaskCacheEntry();
        WriteCacheEntry(entries[^1], texture, terrain, fileName);
        m_cacheEntries = entries;
    }

    /// <summary>Fills an entry: its paths from the terrain's collision folder and the key, and the texture (destroying a live one it held).</summary>
    public void WriteCacheEntry(BakedMaskCacheEntry entry, RenderTexture texture, Terrain terrain, string fileName)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var assetPath = VornaDirectories.GetTerrainCollisionDirectory(terrain) + "/" + fileName;
        var fullPath = assetPath.Replace("Assets", Application.dataPath, StringComparison.Ordinal);
        if (Texture.IsLive(entry.texture))
        {
            Texture.DestroyImmediate(entry.texture);
            entry.texture = null;
        }

        entry.texture = texture;
        entry.fileName = fileName;
        entry.assetPath = assetPath;
        entry.fullPath = fullPath;
    }

    /// <summary>
    /// Drops every entry whose key contains the text (ordinal): its texture is released, not
    /// destroyed. The world-wide biome evaluations the text reaches go too.
    /// </summary>
    public void SetDirty(string searchString)
    {
        ArgumentNullException.ThrowIfNull(searchString);
        _worldBiomeResults.Drop(searchString, GetWorldBiomeMaskSearchString);
        var entries = m_cacheEntries;
        if (entries is null || entries.Length == 0)
        {
            return;
        }

        foreach (var entry in entries)
        {
            if (entry.fileName?.Contains(searchString, StringComparison.Ordinal) == true && Texture.IsLive(entry.texture))
            {
                entry.texture.Release();
                entry.texture = null;
            }
        }

        m_cacheEntries = [.. entries.Where(e => e.fileName?.Contains(searchString, StringComparison.Ordinal) != true)];
    }

    public void SetTreeDirty(string spawnRuleGUID) => SetDirty(GetTreeCollisionMaskSearchString(spawnRuleGUID));

    public void SetTagDirty(string tag) => SetDirty(GetTagCollisionMaskSearchString(tag));

    public void SetWorldBiomeMaskDirty(string worldBiomeMaskGUID) => SetDirty(GetWorldBiomeMaskSearchString(worldBiomeMaskGUID));

    /// <summary>Terrain name, "TerrainTree", rule and radius: Tile_3_4_TerrainTree_g_1.5.</summary>
    public string GetTreeCollisionMaskFileName(Terrain terrain, string spawnRuleGUID, float radius) =>
        TerrainName(terrain) + "_" + GetTreeCollisionMaskSearchString(spawnRuleGUID) + "_" + Radius(radius);

    /// <summary>Terrain name, "Tag", tag and radius: Tile_3_4_Tag_Rock_2.5.</summary>
    public string GetTagCollisionMaskFileName(Terrain terrain, string m_tag, float radius) =>
        TerrainName(terrain) + "_" + GetTagCollisionMaskSearchString(m_tag) + "_" + Radius(radius);

    /// <summary>Terrain name, "WorldBiomeMask" and the biome rule.</summary>
    public string GetWorldBiomeMaskFilename(Terrain terrain, string GUID) => TerrainName(terrain) + "_" + GetWorldBiomeMaskSearchString(GUID);

    public string GetTreeCollisionMaskSearchString(string spawnRuleGUID) => nameof(BakedMaskTypeInternal.TerrainTree) + "_" + spawnRuleGUID;

    public string GetTagCollisionMaskSearchString(string tag) => nameof(BakedMaskTypeInternal.Tag) + "_" + tag;

    public string GetWorldBiomeMaskSearchString(string GUID) => nameof(BakedMaskTypeInternal.WorldBiomeMask) + "_" + GUID;

    /// <summary>Masks live in memory only: nothing is written.</summary>
    public void WriteCacheToDisk()
    {
    }

    /// <summary>No effect: entries leave only through <see cref="SetDirty"/>.</summary>
    public void ClearCache()
    {
    }

    /// <summary>No effect: a spawn keeps the masks that are still right.</summary>
    public void ClearCacheForSpawn()
    {
    }

    RenderTexture? IBakedMaskCache.LoadCollisionMask(Terrain terrain, BakedMaskType type, float radius, int id, string tag, string GUID) =>
        LoadBakedMask(terrain, type == BakedMaskType.TerrainTree ? BakedMaskTypeInternal.TerrainTree : BakedMaskTypeInternal.Tag, radius, id, tag, GUID);

    RenderTexture? IBakedMaskCache.LoadWorldBiomeMask(Terrain terrain, string GUID) => LoadBakedMask(terrain, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", GUID);

    /// <summary>A radius as the platform writes a float: up to 7 significant digits, the current culture's decimal separator.</summary>
    private static string Radius(float radius) => radius.ToString("G7", CultureInfo.CurrentCulture);

    private static string TerrainName(Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        return terrain.sceneObject.name;
    }

    private VornaSession Session()
    {
        // no session record at all is not handled: the manager's lookup always makes one
        m_vornaSession ??= VornaSessionManager.GetSessionManager(pickupExistingTerrain: false, createSession: true).m_session!;
        return m_vornaSession;
    }
}
