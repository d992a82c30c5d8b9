using System.Numerics;
using System.Runtime.InteropServices;
using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// Work over a square area of the world that may span several terrains: the square of side
/// <see cref="m_range"/> centred on the tool's x and z. Its textures cover the area with
/// <see cref="m_textureSize"/> texels a side (2 × range, at most 4097, or 8193 with full texture
/// quality), texel (i, j) centred at the area's low corner + ((i + 0.5), (j + 0.5)) × range / size,
/// rows along +z: the height map (world heights, RFloat), the normal map (ARGB32, n × 0.5 + 0.5)
/// and the baked mask (R16, 1 where nothing of the rule's collision masks lies). The textures are
/// temporaries, given back by <see cref="CloseOperation"/>.
/// </summary>
public sealed class VornaMultiTerrainOperation
{
    public const int MaxTextureSize = 4097;
    public const int MaxFullQualityTextureSize = 8193;

    private readonly Dictionary<string, RenderTexture> _worldBiomeMasks = new(StringComparer.Ordinal);
    private List<Terrain>? _affected;

    public VornaMultiTerrainOperation(Terrain originTerrain, Transform toolTransform, float range, bool fullTextureQuality = false, List<string>? validTerrainNames = null)
    {
        ArgumentNullException.ThrowIfNull(originTerrain);
        ArgumentNullException.ThrowIfNull(toolTransform);
        if (!(range > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(range), range, "An operation covers an area of a range above zero");
        }

        m_originTerrain = originTerrain;
        m_toolTransform = toolTransform;
        m_range = range;
        m_fullTextureQuality = fullTextureQuality;
        m_validTerrainNames = validTerrainNames;
        m_textureSize = (int)MathF.Min(MathF.Round(2f * range), fullTextureQuality ? MaxFullQualityTextureSize : MaxTextureSize);
        m_textureSize = System.Math.Max(m_textureSize, 1);
        var centre = toolTransform.position;
        m_areaMin = new Vector2(centre.X - (range * 0.5f), centre.Z - (range * 0.5f));
    }

    public Terrain m_originTerrain;

    public Transform m_toolTransform;

    public float m_range;

    public bool m_fullTextureQuality;

    public List<string>? m_validTerrainNames;

    /// <summary>Only the origin terrain (the world map) is read, whatever else is active.</summary>
    public bool m_isWorldMapOperation;

    /// <summary>The rule whose collision and world biome masks <see cref="CollectTerrainBakedMasks"/> gathers; none gathers nothing.</summary>
    public SpawnRule? m_spawnRule;

    /// <summary>Where the baked masks come from (the session manager's cache).</summary>
    public IBakedMaskCache? m_bakedMaskCache;

    public int m_textureSize;

    /// <summary>The area's corner with the smallest x and z.</summary>
    public Vector2 m_areaMin;

    public RenderTexture? RTheightmap;

    public RenderTexture? RTnormalmap;

    public RenderTexture? RTbakedMask;

    /// <summary>World units from one texel centre to the next.</summary>
    public float texelSize => m_range / m_textureSize;

    /// <summary>
    /// The terrains the area reads, in the order of the active terrains: those whose ground
    /// overlaps the area (touching an edge is not enough), and named in the list of valid names
    /// when one was given; only the origin terrain for a world-map operation.
    /// </summary>
    public IReadOnlyList<Terrain> affectedTerrains => _affected ??= FindAffected();

    /// <summary>World x and z of texel (i, j)'s centre.</summary>
    public Vector2 TexelPosition(int i, int j) => new(m_areaMin.X + ((i + 0.5f) * texelSize), m_areaMin.Y + ((j + 0.5f) * texelSize));

    /// <summary>Where a world point lies on the area's textures, 0 to 1 across it.</summary>
    public Vector2 AreaUV(float x, float z) => new((x - m_areaMin.X) / m_range, (z - m_areaMin.Y) / m_range);

    /// <summary>Fills <see cref="RTheightmap"/> with the world height of the terrain under each texel (0 where none is).</summary>
    public void GetHeightmap()
    {
        RTheightmap ??= RenderTexture.GetTemporary(new RenderTextureDescriptor(m_textureSize, m_textureSize, RenderTextureFormat.RFloat));
        var target = RTheightmap;
        var size = m_textureSize;
        var terrains = affectedTerrains.Where(t => t.terrainData is not null).ToArray();
        var places = terrains.Select(t => t.GetPosition()).ToArray();
        var memory = target.GetRawMemory();
        Parallel.For(0, size, j =>
        {
            var row = MemoryMarshal.Cast<byte, float>(memory.Span).Slice(j * size, size);
            for (var i = 0; i < size; i++)
            {
                var p = TexelPosition(i, j);
                row[i] = 0f;
                for (var k = 0; k < terrains.Length; k++)
                {
                    var data = terrains[k].terrainData!;
                    var lx = p.X - places[k].X;
                    var lz = p.Y - places[k].Z;
                    if (lx >= 0f && lz >= 0f && lx <= data.size.X && lz <= data.size.Z)
                    {
                        row[i] = places[k].Y + data.GetInterpolatedHeight(lx / data.size.X, lz / data.size.Z);
                        break;
                    }
                }
            }
        });
    }

    /// <summary>Fills <see cref="RTnormalmap"/> from the height map (made first when missing): central differences, edges held.</summary>
    public void GetNormalmap()
    {
        if (RTheightmap is null)
        {
            GetHeightmap();
        }

        RTnormalmap ??= RenderTexture.GetTemporary(new RenderTextureDescriptor(m_textureSize, m_textureSize, RenderTextureFormat.ARGB32));
        var size = m_textureSize;
        var heightMemory = RTheightmap!.GetRawMemory();
        var normalMemory = RTnormalmap.GetRawMemory();
        var span = 2f * texelSize;
        Parallel.For(0, size, j =>
        {
            var heights = MemoryMarshal.Cast<byte, float>(heightMemory.Span);
            var normals = normalMemory.Span;
            var up = System.Math.Min(j + 1, size - 1) * size;
            var down = System.Math.Max(j - 1, 0) * size;
            var here = j * size;
            for (var i = 0; i < size; i++)
            {
                var right = System.Math.Min(i + 1, size - 1);
                var left = System.Math.Max(i - 1, 0);
                var n = Vector3.Normalize(new Vector3((heights[here + left] - heights[here + right]) / span, 1f, (heights[down + i] - heights[up + i]) / span));
                var o = (here + i) * 4;
                normals[o] = NormalByte(n.X);
                normals[o + 1] = NormalByte(n.Y);
                normals[o + 2] = NormalByte(n.Z);
                normals[o + 3] = 255;
            }
        });
    }

    /// <summary>
    /// Gathers the baked masks of <see cref="m_spawnRule"/>'s stack: <see cref="RTbakedMask"/>
    /// becomes the lowest of all its collision masks (white without any), each asked of the cache
    /// once per affected terrain and per collision mask; each world biome mask of the stack is
    /// gathered the same way into a texture of its own (<see cref="GetWorldBiomeMask"/>).
    /// A collision mask's rows run from the terrain's far z edge, a biome mask's from its near one.
    /// </summary>
    public void CollectTerrainBakedMasks()
    {
        RTbakedMask ??= RenderTexture.GetTemporary(new RenderTextureDescriptor(m_textureSize, m_textureSize, RenderTextureFormat.R16) { enableRandomWrite = true });
        RTbakedMask.GetRawData<ushort>().Fill(ushort.MaxValue);
        if (m_spawnRule is null || m_bakedMaskCache is null)
        {
            return;
        }

        var settings = CollisionMaskSettings.Of(Runtime.Current);
        foreach (var mask in m_spawnRule.m_imageMasks)
        {
            if (!mask.m_active)
            {
                continue;
            }

            if (mask.m_operation == ImageMaskOperation.CollisionMask)
            {
                foreach (var collision in mask.m_collisionMasks)
                {
                    foreach (var terrain in affectedTerrains)
                    {
                        var id = collision.m_type == BakedMaskType.TerrainTree
                            ? settings.m_allTreeSpawnRules.Find(r => r.m_guid == collision.m_treeSpawnRuleGUID)?.GetTreePrototypeIndex(terrain.terrainData) ?? -1
                            : -99;
                        var baked = m_bakedMaskCache.LoadCollisionMask(terrain, collision.m_type, collision.m_boundsRadius, id, collision.m_tag, collision.m_treeSpawnRuleGUID);
                        if (baked is not null)
                        {
                            Combine(baked, terrain, flipZ: true, lowest: true, RTbakedMask);
                        }
                    }
                }
            }
            else if (mask.m_operation == ImageMaskOperation.WorldBiomeMask && mask.m_worldBiomeMaskGUID.Length > 0 && !_worldBiomeMasks.ContainsKey(mask.m_worldBiomeMaskGUID))
            {
                var area = RenderTexture.GetTemporary(new RenderTextureDescriptor(m_textureSize, m_textureSize, RenderTextureFormat.R16));
                area.GetRawData<ushort>().Fill(ushort.MaxValue);
                foreach (var terrain in affectedTerrains)
                {
                    if (m_bakedMaskCache.LoadWorldBiomeMask(terrain, mask.m_worldBiomeMaskGUID) is { } baked)
                    {
                        Combine(baked, terrain, flipZ: false, lowest: false, area);
                    }
                }

                _worldBiomeMasks[mask.m_worldBiomeMaskGUID] = area;
            }
        }
    }

    /// <summary>The gathered world biome mask of a rule; none when the stack had none for it.</summary>
    public RenderTexture? GetWorldBiomeMask(string guid) => _worldBiomeMasks.GetValueOrDefault(guid);

    /// <summary>Gives every texture of the operation back to the pool.</summary>
    public void CloseOperation()
    {
        RenderTexture.ReleaseTemporary(RTheightmap);
        RenderTexture.ReleaseTemporary(RTnormalmap);
        RenderTexture.ReleaseTemporary(RTbakedMask);
        foreach (var area in _worldBiomeMasks.Values)
        {
            RenderTexture.ReleaseTemporary(area);
        }

        _worldBiomeMasks.Clear();
        RTheightmap = null;
        RTnormalmap = null;
        RTbakedMask = null;
    }

    private static byte NormalByte(float n) => (byte)System.Math.Clamp(MathF.Round(((n * 0.5f) + 0.5f) * 255f), 0f, 255f);

    /// <summary>Lays a terrain's mask over the texels of the area it covers: the lower of the two, or the mask's value.</summary>
    private void Combine(RenderTexture baked, Terrain terrain, bool flipZ, bool lowest, RenderTexture into)
    {
        var data = terrain.terrainData;
        if (data is null || data.size.X <= 0f || data.size.Z <= 0f)
        {
            return;
        }

        var at = terrain.GetPosition();
        var size = m_textureSize;
        var memory = into.GetRawMemory();
        var source = baked;
        Parallel.For(0, size, j =>
        {
            var sampler = new TextureSampler(source);
            var texels = MemoryMarshal.Cast<byte, ushort>(memory.Span);
            for (var i = 0; i < size; i++)
            {
                var p = TexelPosition(i, j);
                var u = (p.X - at.X) / data.size.X;
                var v = (p.Y - at.Z) / data.size.Z;
                if (u < 0f || v < 0f || u > 1f || v > 1f)
                {
                    continue;
                }

                var value = Texels.ToR16(sampler.SampleRed(u, flipZ ? 1f - v : v));
                var k = (j * size) + i;
                texels[k] = lowest ? System.Math.Min(texels[k], value) : value;
            }
        });
    }

    private List<Terrain> FindAffected()
    {
        if (m_isWorldMapOperation)
        {
            return [m_originTerrain];
        }

        var max = m_areaMin + new Vector2(m_range, m_range);
        var result = new List<Terrain>();
        foreach (var terrain in Terrain.activeTerrains)
        {
            if (terrain.terrainData is not { } data || terrain.sceneObject.name.StartsWith(VornaConstants.worldMapTerrainPrefix, StringComparison.Ordinal))
            {
                continue;
            }

            if (m_validTerrainNames is not null && !m_validTerrainNames.Contains(terrain.sceneObject.name))
            {
                continue;
            }

            var p = terrain.GetPosition();
            if (p.X < max.X && p.X + data.size.X > m_areaMin.X && p.Z < max.Y && p.Z + data.size.Z > m_areaMin.Y)
            {
                result.Add(terrain);
            }
        }

        return result;
    }
}
