using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// Work over a square area of the world that may span several terrains: the square of side
/// <see cref="m_range"/> centred on the tool's x and z. Its textures cover the area with
/// <see cref="m_textureSize"/> texels a side (2 × range, at most 4097, or 8193 with full texture
/// quality), texel (i, j) centred at the area's low corner + ((i + 0.5), (j + 0.5)) × range / size,
/// rows along +z: the height map (R16: a texel u stands for the world height
/// <see cref="m_heightBase"/> + u × <see cref="heightStep"/>, the range of the affected terrains
/// in 65535 steps), the normal map (ARGB32, n × 0.5 + 0.5) and the baked mask (R16, 1 where
/// nothing of the rule's collision masks lies). The textures are temporaries, given back by
/// <see cref="CloseOperation"/>.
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

    /// <summary>The world height of a height-map texel of 0: the lowest base of the affected terrains.</summary>
    public float m_heightBase;

    /// <summary>From the lowest base to the highest top of the affected terrains (1 when they are flat).</summary>
    public float m_heightRange = 1f;

    /// <summary>World height of one step of the height map.</summary>
    public float heightStep => m_heightRange / 65535f;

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

    /// <summary>The world height the masks read at texel (i, j) of the height map.</summary>
    public float HeightAt(int i, int j) => m_heightBase + (RTheightmap!.GetRawData<ushort>()[(j * m_textureSize) + i] * heightStep);

    /// <summary>
    /// Fills <see cref="RTheightmap"/> with the height of the terrain under each texel (the
    /// first affected terrain where several are; the lowest base where none is), in steps of
    /// <see cref="heightStep"/> above <see cref="m_heightBase"/>.
    /// </summary>
    public void GetHeightmap()
    {
        RTheightmap ??= RenderTexture.GetTemporary(new RenderTextureDescriptor(m_textureSize, m_textureSize, RenderTextureFormat.R16));
        var size = m_textureSize;
        var memory = RTheightmap.GetRawMemory();
        MemoryMarshal.Cast<byte, ushort>(memory.Span).Clear();

        // the last terrain first, so that where terrains overlap the first one's heights stay
        var terrains = affectedTerrains.Where(t => t.terrainData is not null).Reverse().ToArray();
        m_heightBase = terrains.Length == 0 ? 0f : terrains.Min(t => t.GetPosition().Y);
        var top = terrains.Length == 0 ? 1f : terrains.Max(t => t.GetPosition().Y + t.terrainData!.size.Y);
        m_heightRange = top - m_heightBase > 0f ? top - m_heightBase : 1f;
        var toSteps = 1f / m_heightRange;
        var heightBase = m_heightBase;
        foreach (var terrain in terrains)
        {
            var data = terrain.terrainData!;
            var place = terrain.GetPosition();
            var columns = Axis(size, m_areaMin.X, place.X, data.size.X, data.heightmapResolution);
            var rows = Axis(size, m_areaMin.Y, place.Z, data.size.Z, data.heightmapResolution);
            var heights = data.heights;
            var res = data.heightmapResolution;
            var scale = data.size.Y;
            var baseY = place.Y;
            Parallel.For(0, size, j =>
            {
                var (z0, tz) = rows[j];
                if (z0 < 0)
                {
                    return;
                }

                var row = MemoryMarshal.Cast<byte, ushort>(memory.Span).Slice(j * size, size);
                var near = z0 * res;
                var far = near + res;
                for (var i = 0; i < size; i++)
                {
                    var (x0, tx) = columns[i];
                    if (x0 < 0)
                    {
                        continue;
                    }

                    var a = heights[near + x0] + ((heights[near + x0 + 1] - heights[near + x0]) * tx);
                    var b = heights[far + x0] + ((heights[far + x0 + 1] - heights[far + x0]) * tx);
                    row[i] = Texels.ToR16((baseY + ((a + ((b - a) * tz)) * scale) - heightBase) * toSteps);
                }
            });
        }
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
        var span = Vector256.Create(2f * texelSize);
        var step = heightStep;
        var padded = (size + 7) & ~7;
        var bands = System.Math.Min(size, Environment.ProcessorCount * 4);
        Parallel.For(0, bands, band =>
        {
            // the row with its edge texels repeated one step out, and the rows above and below
            var here = new float[padded + 8];
            var up = new float[padded];
            var down = new float[padded];
            var channels = new int[3 * padded];
            var one = Vector256<float>.One;
            var half = Vector256.Create(0.5f);
            var last = (int)((long)size * (band + 1) / bands);
            for (var j = (int)((long)size * band / bands); j < last; j++)
            {
                // heights above the base; the base drops out of the differences
                var heights = MemoryMarshal.Cast<byte, ushort>(heightMemory.Span);
                Steps(heights.Slice(j * size, size), step, here.AsSpan(1));
                here[0] = here[1];
                here[size + 1] = here[size];
                Steps(heights.Slice(System.Math.Min(j + 1, size - 1) * size, size), step, up);
                Steps(heights.Slice(System.Math.Max(j - 1, 0) * size, size), step, down);
                for (var i = 0; i < padded; i += 8)
                {
                    var nx = (Vector256.Create(here.AsSpan(i)) - Vector256.Create(here.AsSpan(i + 2))) / span;
                    var nz = (Vector256.Create(down.AsSpan(i)) - Vector256.Create(up.AsSpan(i))) / span;
                    var length = Vector256.Sqrt((nx * nx) + one + (nz * nz));
                    Byte(((nx / length) * half) + half).CopyTo(channels.AsSpan(i));
                    Byte(((one / length) * half) + half).CopyTo(channels.AsSpan(padded + i));
                    Byte(((nz / length) * half) + half).CopyTo(channels.AsSpan((2 * padded) + i));
                }

                var normals = normalMemory.Span.Slice(j * size * 4, size * 4);
                for (var i = 0; i < size; i++)
                {
                    normals[i * 4] = (byte)channels[i];
                    normals[(i * 4) + 1] = (byte)channels[padded + i];
                    normals[(i * 4) + 2] = (byte)channels[(2 * padded) + i];
                    normals[(i * 4) + 3] = 255;
                }
            }
        });
    }

    private static void Steps(ReadOnlySpan<ushort> steps, float step, Span<float> into)
    {
        for (var i = 0; i < steps.Length; i++)
        {
            into[i] = steps[i] * step;
        }
    }

    /// <summary>0 to 1 as the nearest of 256 steps (ties to even), clamped.</summary>
    private static Vector256<int> Byte(Vector256<float> v)
    {
        var s = Vector256.Round(v * Vector256.Create(255f));
        s = Vector256.ConditionalSelect(Vector256.GreaterThan(s, Vector256<float>.Zero), s, Vector256<float>.Zero);
        return Vector256.ConvertToInt32(Vector256.ConditionalSelect(Vector256.LessThan(s, Vector256.Create(255f)), s, Vector256.Create(255f)));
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

                        // a white mask lowers nothing
                        if (baked is not null && (baked.format != RenderTextureFormat.R16 || baked.GetRawData<ushort>().IndexOfAnyExcept(ushort.MaxValue) >= 0))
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

    /// <summary>For each texel along one axis: the height-map cell under its centre and how far into it, or -1 off the terrain.</summary>
    private (int Cell, float T)[] Axis(int size, float areaMin, float place, float extent, int resolution)
    {
        var result = new (int, float)[size];
        for (var i = 0; i < size; i++)
        {
            var local = areaMin + ((i + 0.5f) * texelSize) - place;
            if (!(local >= 0f && local <= extent))
            {
                result[i] = (-1, 0f);
                continue;
            }

            var f = MathUtil.Clamp01(local / extent) * (resolution - 1);
            var cell = System.Math.Min((int)f, resolution - 2);
            result[i] = (cell, f - cell);
        }

        return result;
    }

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
        var source = baked.GetRawMemory();
        var bw = baked.width;
        var columns = Taps(size, m_areaMin.X, at.X, data.size.X, bw, flip: false);
        var rows = Taps(size, m_areaMin.Y, at.Z, data.size.Z, baked.height, flipZ);
        var r16 = baked.format == RenderTextureFormat.R16;
        var sourceTexture = baked;
        var bands = System.Math.Max(1, System.Math.Min(size, System.Math.Max(Environment.ProcessorCount * 4, size / 16)));

        // the area columns the terrain covers lie in one run
        var first = Array.FindIndex(columns, c => c.A >= 0);
        if (first < 0)
        {
            return;
        }

        var end = Array.FindLastIndex(columns, c => c.A >= 0) + 1;

        // under a white mask row nothing lowers: area rows between two white rows are passed over
        bool[]? white = null;
        if (r16 && lowest)
        {
            white = new bool[baked.height];
            var all = MemoryMarshal.Cast<byte, ushort>(source.Span);
            for (var y = 0; y < white.Length; y++)
            {
                white[y] = all.Slice(y * bw, bw).IndexOfAnyExcept(ushort.MaxValue) < 0;
            }
        }

        Parallel.For(0, bands, band =>
        {
            // the two mask rows a row of the area reads, resampled across the area once each: area
            // rows next to each other mostly read the same two
            var line = r16 ? new float[bw] : [];
            var below = r16 ? new float[size] : [];
            var above = r16 ? new float[size] : [];
            var mixed = r16 ? new float[size] : [];
            var packed = r16 ? new ushort[size] : [];
            var heldBelow = -1;
            var heldAbove = -1;
            var sampler = r16 ? default : new TextureSampler(sourceTexture);
            var last = (int)((long)size * (band + 1) / bands);
            for (var j = (int)((long)size * band / bands); j < last; j++)
            {
                var row = rows[j];
                if (row.A < 0 || (white is not null && white[row.A] && white[row.B]))
                {
                    continue;
                }

                var texels = MemoryMarshal.Cast<byte, ushort>(memory.Span).Slice(j * size, size);
                if (!r16)
                {
                    for (var i = first; i < end; i++)
                    {
                        var value = Texels.ToR16(sampler.SampleRed(columns[i].U, row.U));
                        texels[i] = lowest ? System.Math.Min(texels[i], value) : value;
                    }

                    continue;
                }

                var mask = MemoryMarshal.Cast<byte, ushort>(source.Span);
                if (heldBelow != row.A)
                {
                    if (heldAbove == row.A)
                    {
                        (below, above) = (above, below);
                        (heldBelow, heldAbove) = (heldAbove, -1);
                    }
                    else
                    {
                        Across(mask.Slice(row.A * bw, bw), line, columns, first, end, below);
                        heldBelow = row.A;
                    }
                }

                if (heldAbove != row.B)
                {
                    Across(mask.Slice(row.B * bw, bw), line, columns, first, end, above);
                    heldAbove = row.B;
                }

                // the clamped bilinear read a sampler makes: across first (in the rows above), then between the rows
                var t = Vector256.Create(row.T);
                var i8 = first;
                for (; i8 + 8 <= end; i8 += 8)
                {
                    var b0 = Vector256.Create(below.AsSpan(i8));
                    (b0 + ((Vector256.Create(above.AsSpan(i8)) - b0) * t)).CopyTo(mixed.AsSpan(i8));
                }

                for (; i8 < end; i8++)
                {
                    mixed[i8] = below[i8] + ((above[i8] - below[i8]) * row.T);
                }

                Texels.WriteR16(mixed.AsSpan(first, end - first), packed.AsSpan(first, end - first));
                var into = texels[first..end];
                if (!lowest)
                {
                    packed.AsSpan(first, end - first).CopyTo(into);
                    continue;
                }

                var k = 0;
                for (; k + 16 <= into.Length; k += 16)
                {
                    Vector256.Min(Vector256.Create<ushort>(into[k..]), Vector256.Create<ushort>(packed.AsSpan(first + k))).CopyTo(into[k..]);
                }

                for (; k < into.Length; k++)
                {
                    into[k] = System.Math.Min(into[k], packed[first + k]);
                }
            }
        });
    }

    /// <summary>A mask row read across the area's columns from <paramref name="first"/> to <paramref name="end"/>: the lerp of each column's two taps.</summary>
    private static void Across(ReadOnlySpan<ushort> maskRow, float[] line, (int A, int B, float T, float U)[] columns, int first, int end, float[] into)
    {
        Texels.ReadR16(maskRow, line);
        for (var i = first; i < end; i++)
        {
            var (a, b, t, _) = columns[i];
            into[i] = line[a] + ((line[b] - line[a]) * t);
        }
    }

    /// <summary>For each area texel along one axis: the two mask texels a clamped bilinear read takes and the weight of the second; A is -1 off the terrain.</summary>
    private (int A, int B, float T, float U)[] Taps(int size, float areaMin, float place, float extent, int texels, bool flip)
    {
        var result = new (int, int, float, float)[size];
        for (var i = 0; i < size; i++)
        {
            var u = (areaMin + ((i + 0.5f) * texelSize) - place) / extent;
            if (u < 0f || u > 1f)
            {
                result[i] = (-1, -1, 0f, 0f);
                continue;
            }

            if (flip)
            {
                u = 1f - u;
            }

            var f = (u * texels) - 0.5f;
            var f0 = (int)MathF.Floor(f);
            result[i] = (System.Math.Clamp(f0, 0, texels - 1), System.Math.Clamp(f0 + 1, 0, texels - 1), f - f0, u);
        }

        return result;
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
