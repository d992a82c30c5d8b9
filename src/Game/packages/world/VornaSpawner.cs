using System.Numerics;
using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// The world package's spawner: when a tile's terrain comes up it places the tile's trees and
/// objects, rule by rule, through each rule's stack of image masks evaluated over the tile (world
/// biome masks and collision masks come from the session's baked mask cache). After a rule has
/// placed its trees the rule's tree masks are marked out of date, and so is the tag of every
/// object placed, so the next rule (or pass) sees them. The same tile always gets the same things:
/// candidates come from a hash of the seed, the tile, the rule and the cell.
/// </summary>
public sealed class VornaSpawner : Component
{
    public List<SpawnRule> m_spawnerRules = [];

    /// <summary>Spawn on every tile terrain that comes up (the world map's is never spawned on).</summary>
    public bool m_spawnOnTileOpen = true;

    /// <summary>A world-map spawner also marks its world biome rules' masks out of date after a spawn.</summary>
    public bool m_isWorldMapSpawner;

    public int m_seed = 1;

    /// <summary>
    /// Steps of a tile's spawn done per frame when tiles come up (a step is the tile's height and
    /// normal maps, or one pass of one rule); 0 does the whole tile in the frame it came up. Tiles
    /// come up a few at a time while the world streams, and one frame holding all their spawns
    /// would stand still for a moment. A run-time setting, not kept with the scene.
    /// </summary>
    [ContentIgnore]
    public int m_spawnStepsPerFrame = 1;

    /// <summary>
    /// Frames from one frame with spawn steps to the next (1: every frame). A fast flight brings a
    /// row and a column of tiles up every couple of seconds; a step every third frame plants them
    /// before the next ones come, instead of in the second they came up in.
    /// </summary>
    [ContentIgnore]
    public int m_framesPerSpawnStep = 3;

    private readonly Dictionary<Terrain, List<SceneObject>> _spawned = new(ReferenceEqualityComparer.Instance);
    private bool _warnedNoCache;
    private SpawnJob? _job;
    private int _framesSinceStep;

    /// <summary>Tile terrains this spawner has placed things on and that are still up.</summary>
    public int spawnedTerrainCount => _spawned.Count;

    /// <summary>The tile terrains planted and still up.</summary>
    public IEnumerable<Terrain> SpawnedTerrains => _spawned.Keys.Where(t => !t.destroyed);

    /// <summary>Whether a tile that came up is still being spawned on, a step a frame.</summary>
    public bool spawning => _job is not null;

    /// <summary>The objects placed on a terrain by the last spawn there.</summary>
    public IReadOnlyList<SceneObject> SpawnedObjects(Terrain terrain) => _spawned.TryGetValue(terrain, out var list) ? list : [];

    /// <summary>
    /// Spawns every active rule on the terrain, first taking away what an earlier spawn there
    /// placed (the trees of the rules' prototypes, the objects). Returns how many things were placed.
    /// </summary>
    public int SpawnArea(Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var job = new SpawnJob(terrain);
        using var steps = Spawn(job);
        while (steps.MoveNext())
        {
        }

        return job.Placed;
    }

    /// <summary>A spawn on one terrain, a step at a time: clearing what was there, the set-up with the height and normal maps, then one rule pass a step.</summary>
    private IEnumerator<bool> Spawn(SpawnJob job)
    {
        var terrain = job.Terrain;
        if (terrain.terrainData is not { } data)
        {
            yield break;
        }

        var cache = VornaSessionManager.GetSessionManager(pickupExistingTerrain: false, createSession: true).m_bakedMaskCache;
        if (cache is null && !_warnedNoCache)
        {
            _warnedNoCache = true;
            runtime.Log.Warning($"{name}: the session has no baked mask cache; collision and biome masks read as white");
        }

        cache?.ClearCacheForSpawn();
        ListTreeRules();
        Clear(terrain, data, cache);
        var placedObjects = new List<SceneObject>();
        _spawned[terrain] = placedObjects;

        // the maps are a step of their own: the frame a tile comes up already draws its ground
        yield return true;

        var manager = VornaSessionManager.GetSessionManager(pickupExistingTerrain: false, createSession: true);
        var at = terrain.GetPosition();
        var tool = new SceneObject("Spawn Tool");
        tool.transform.position = new Vector3(at.X + (data.size.X * 0.5f), at.Y, at.Z + (data.size.Z * 0.5f));
        var operation = new VornaMultiTerrainOperation(terrain, tool.transform, MathF.Max(data.size.X, data.size.Z), fullTextureQuality: false, validTerrainNames: null)
        {
            m_bakedMaskCache = cache,
        };
        try
        {
            operation.GetHeightmap();
            operation.GetNormalmap();
            manager.GetWorldMinMax(out var min, out var max, false);
            var sea = manager.GetSeaLevel(false);
            foreach (var rule in m_spawnerRules.ToArray())
            {
                if (!rule.m_isActive || rule.m_resourceType == SpawnResourceType.WorldBiomeMask)
                {
                    continue;
                }

                yield return true;
                foreach (var mask in rule.m_imageMasks)
                {
                    mask.m_multiTerrainOperation = operation;
                    mask.m_seaLevel = sea;
                    mask.m_minWorldHeight = min;
                    mask.m_maxWorldHeight = max;
                }

                operation.m_spawnRule = rule;
                using var passes = SpawnRule(terrain, data, rule, operation, cache, placedObjects, job);
                while (passes.MoveNext())
                {
                    yield return true;
                }
            }
        }
        finally
        {
            operation.CloseOperation();
            SceneObject.DestroyImmediate(tool);
        }

        if (m_isWorldMapSpawner && cache is not null)
        {
            foreach (var rule in m_spawnerRules.Where(r => r.m_resourceType == SpawnResourceType.WorldBiomeMask))
            {
                cache.SetWorldBiomeMaskDirty(rule.m_guid);
            }
        }
    }

    protected override void Awake() => SpawnStateSection.Register(runtime);

    protected override void Start() => ListTreeRules();

    /// <summary>Puts the tree rules in the list every collision mask names its rule from.</summary>
    private void ListTreeRules()
    {
        var settings = CollisionMaskSettings.Of(runtime);
        foreach (var rule in m_spawnerRules.Where(r => r.m_resourceType == SpawnResourceType.TerrainTree))
        {
            settings.Add(rule);
        }
    }

    protected override void LateUpdate()
    {
        // terrains that went away (tiles closed) are forgotten, and so are the masks baked for them:
        // a world that streams would otherwise keep every tile it ever passed; a tile that opens again is spawned again
        foreach (var gone in _spawned.Keys.Where(t => t.destroyed).ToList())
        {
            _spawned.Remove(gone);
            VornaSessionManager.GetSessionManager(pickupExistingTerrain: false, createSession: true).m_bakedMaskCache?.SetDirty(gone.sceneObject.name + "_");
        }

        // a tile that comes up starts at once; the steps after wait their turn
        if (_job is not null && m_spawnStepsPerFrame > 0 && m_framesPerSpawnStep > 1 && ++_framesSinceStep < m_framesPerSpawnStep)
        {
            return;
        }

        _framesSinceStep = 0;
        var budget = m_spawnStepsPerFrame > 0 ? m_spawnStepsPerFrame : int.MaxValue;
        while (budget > 0)
        {
            if (_job is null)
            {
                if (!m_spawnOnTileOpen || NextUnspawned() is not { } next)
                {
                    return;
                }

                var job = new SpawnJob(next);
                job.Steps = Spawn(job);
                _job = job;
            }

            // a tile that closed while it was being spawned on is let go: its operation and tool go with it
            if (_job!.Terrain.destroyed)
            {
                End();
                continue;
            }

            budget--;
            if (!_job.Steps.MoveNext())
            {
                End();
            }
        }
    }

    private Terrain? NextUnspawned()
    {
        foreach (var terrain in Terrain.activeTerrains)
        {
            if (!_spawned.ContainsKey(terrain) && terrain.terrainData is not null
                && !terrain.sceneObject.name.StartsWith(VornaConstants.worldMapTerrainPrefix, StringComparison.Ordinal))
            {
                return terrain;
            }
        }

        return null;
    }

    private void End()
    {
        _job?.Steps.Dispose();
        _job = null;
    }

    protected override void OnDestroy() => End();

    /// <summary>Takes away what an earlier spawn placed on the terrain; the masks made from it are out of date then.</summary>
    private void Clear(Terrain terrain, TerrainData data, IBakedMaskCache? cache)
    {
        if (_spawned.TryGetValue(terrain, out var objects))
        {
            foreach (var obj in objects)
            {
                var tag = obj.tag;
                SceneObject.DestroyImmediate(obj);
                if (tag != "Untagged")
                {
                    cache?.SetTagDirty(tag);
                }
            }
        }

        var treeRules = m_spawnerRules.Where(r => r.m_resourceType == SpawnResourceType.TerrainTree).ToList();
        var prototypes = treeRules.Select(r => r.GetTreePrototypeIndex(data)).ToHashSet();
        if (data.treeInstances.Any(t => prototypes.Contains(t.prototypeIndex)))
        {
            data.treeInstances = [.. data.treeInstances.Where(t => !prototypes.Contains(t.prototypeIndex))];
            data.MarkTreesChanged();
            foreach (var rule in treeRules)
            {
                cache?.SetTreeDirty(rule.m_guid);
            }
        }
    }

    /// <summary>The rule's passes on the terrain, one a step; what they place is counted in the job.</summary>
    private IEnumerator<bool> SpawnRule(Terrain terrain, TerrainData data, SpawnRule rule, VornaMultiTerrainOperation operation, IBakedMaskCache? cache, List<SceneObject> placedObjects, SpawnJob job)
    {
        var prototype = rule.GetTreePrototypeIndex(data);
        if (rule.m_resourceType == SpawnResourceType.TerrainTree && prototype < 0)
        {
            runtime.Log.Warning($"{name}: {terrain.sceneObject.name} has no tree prototype '{rule.m_treePrototypeName}' for the rule {rule}");
            yield break;
        }

        var descriptor = new RenderTextureDescriptor(operation.m_textureSize, operation.m_textureSize, RenderTextureFormat.R16);
        var input = RenderTexture.GetTemporary(descriptor);
        var output = RenderTexture.GetTemporary(descriptor);
        var origin = terrain.GetPosition();
        var random = new SpawnHash(m_seed, terrain.sceneObject.name, rule.m_guid);
        var spacing = MathF.Max(rule.m_spacing, 0.5f);
        try
        {
            for (var pass = 0; pass < System.Math.Max(rule.m_passes, 1); pass++)
            {
                if (pass > 0)
                {
                    yield return true;
                }

                operation.CollectTerrainBakedMasks();
                input.GetRawData<ushort>().Fill(ushort.MaxValue);
                var result = ImageProcessing.ApplyMaskStack(input, output, rule.m_imageMasks, ImageMaskInfluence.Local);
                var sampler = new TextureSampler(result);

                // each pass shifts the grid by half a cell, so its candidates fall between the last pass's
                var shift = pass % 2 == 0 ? 0f : spacing * 0.5f;
                var cellsX = (int)MathF.Ceiling((data.size.X + shift) / spacing);
                var cellsZ = (int)MathF.Ceiling((data.size.Z + shift) / spacing);
                var passTrees = new List<TreeInstance>();
                for (var cz = 0; cz < cellsZ; cz++)
                {
                    for (var cx = 0; cx < cellsX; cx++)
                    {
                        var (jx, jz, chance, size, turn) = random.Cell(pass, cx, cz);
                        var lx = ((cx + 0.25f + (0.5f * jx)) * spacing) - shift;
                        var lz = ((cz + 0.25f + (0.5f * jz)) * spacing) - shift;
                        if (lx < rule.m_edgeMargin || lz < rule.m_edgeMargin || lx > data.size.X - rule.m_edgeMargin || lz > data.size.Z - rule.m_edgeMargin)
                        {
                            continue;
                        }

                        var world = new Vector3(origin.X + lx, 0f, origin.Z + lz);
                        var uv = operation.AreaUV(world.X, world.Z);
                        var value = sampler.SampleRed(uv.X, uv.Y);
                        if (value < rule.m_minMaskValue || chance >= value * rule.m_density)
                        {
                            continue;
                        }

                        var scale = rule.m_minScale + ((rule.m_maxScale - rule.m_minScale) * size);
                        var ground = terrain.SampleHeight(world);
                        if (rule.m_resourceType == SpawnResourceType.TerrainTree)
                        {
                            passTrees.Add(new TreeInstance
                            {
                                position = new Vector3(lx / data.size.X, ground / data.size.Y, lz / data.size.Z),
                                widthScale = scale,
                                heightScale = scale,
                                prototypeIndex = prototype,
                            });
                        }
                        else
                        {
                            placedObjects.Add(PlaceObject(terrain, rule, new Vector3(world.X, origin.Y + ground, world.Z), scale, turn * 360f));
                            if (rule.m_objectTag != "Untagged")
                            {
                                cache?.SetTagDirty(rule.m_objectTag);
                            }
                        }

                        job.Placed++;
                    }
                }

                if (passTrees.Count > 0)
                {
                    data.treeInstances = [.. data.treeInstances, .. passTrees];
                    data.MarkTreesChanged();
                }

                if (rule.m_resourceType == SpawnResourceType.TerrainTree)
                {
                    cache?.SetTreeDirty(rule.m_guid);
                }
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(input);
            RenderTexture.ReleaseTemporary(output);
        }
    }

    private static SceneObject PlaceObject(Terrain terrain, SpawnRule rule, Vector3 position, float scale, float yaw)
    {
        var obj = terrain.runtime.CreateObject(rule.m_objectName, terrain.sceneObject.scene);
        obj.tag = rule.m_objectTag;
        obj.layer = terrain.sceneObject.layer;
        obj.transform.SetParent(terrain.transform, true);
        obj.transform.position = position;
        obj.transform.rotation = Rotations.Euler(0f, yaw, 0f);
        obj.transform.localScale = new Vector3(scale, scale * rule.m_objectHeightFactor, scale);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.shape = rule.m_objectShape;
        renderer.color = rule.m_objectColor;
        return obj;
    }

    /// <summary>One terrain's spawn under way: its steps and how many things it has placed.</summary>
    private sealed class SpawnJob(Terrain terrain)
    {
        public Terrain Terrain { get; } = terrain;

        public IEnumerator<bool> Steps { get; set; } = Enumerable.Empty<bool>().GetEnumerator();

        public int Placed { get; set; }
    }

    /// <summary>Numbers for a candidate from the seed, tile, rule, pass and cell alone: the same on every run and machine.</summary>
    private readonly struct SpawnHash(int seed, string terrain, string rule)
    {
        private readonly uint _key = Mix(unchecked((uint)seed) ^ Fnv(terrain) ^ (Fnv(rule) * 0x9E3779B9u));

        public (float JitterX, float JitterZ, float Chance, float Size, float Turn) Cell(int pass, int cx, int cz)
        {
            var h = Mix(_key ^ Mix(unchecked((uint)pass * 0x85EBCA6Bu) ^ Mix(unchecked(((uint)cx * 0xC2B2AE35u) ^ ((uint)cz * 0x27D4EB2Fu)))));
            var a = Mix(h + 1u);
            var b = Mix(h + 2u);
            var c = Mix(h + 3u);
            var d = Mix(h + 4u);
            var e = Mix(h + 5u);
            return (Unit(a), Unit(b), Unit(c), Unit(d), Unit(e));
        }

        private static float Unit(uint v) => (v >> 8) / 16777216f;

        private static uint Mix(uint x)
        {
            unchecked
            {
                x ^= x >> 16;
                x *= 0x7FEB352Du;
                x ^= x >> 15;
                x *= 0x846CA68Bu;
                x ^= x >> 16;
                return x;
            }
        }

        private static uint Fnv(string text)
        {
            unchecked
            {
                var h = 2166136261u;
                foreach (var ch in text)
                {
                    h = (h ^ ch) * 16777619u;
                }

                return h;
            }
        }
    }
}
