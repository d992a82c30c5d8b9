/*
 * Runs without a window from parsed options to PNG files. Run checks the command line first,
 * throwing UsageException before any engine object exists, then boots the World scene, loads the
 * chosen tile beside it and has the spawner plant it. Masks is a lazy iterator over the spawner's
 * rules, so a mask is requested from the cache only as Run's loop reaches it. That loop must
 * therefore stay after SpawnArea, or the masks would be taken from an unplanted tile. Failures
 * after the boot begins go through Fail, which prints the captured errors and supplies the exit
 * code.
 */
using System.Diagnostics;
using System.Globalization;
using Openfield.Engine;
using Openfield.Game;
using Openfield.Game.Masks;
using Openfield.Game.Packages.World;
using Openfield.Game.World;

namespace Openfield.App;

/// <summary>
/// The bake-masks verb: opens one tile of the content's world without a window, lets the
/// World's spawner plant it, bakes every mask the spawner's rules read on that tile through the
/// session's cache, and writes each as an 8-bit grey PNG named after its key. The cache itself
/// writes nothing; this is a designer's look at what it holds.
/// </summary>
public static class MaskExport
{
    public static int Run(VerbContext context)
    {
        var options = context.Options;
        var tile = options.Get("--tile") ?? throw new UsageException("bake-masks needs --tile X,Z (for example --tile 1,2)");
        var parts = tile.Split(',', StringSplitOptions.TrimEntries);
        // Exactly two parts are required, so "1,2,3" is refused. Spaces around the comma are
        // trimmed and a leading sign is allowed, so "-1, 0" gives x = -1 and z = 0.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var z))
        {
            throw new UsageException($"--tile needs two whole numbers X,Z, not '{tile}'");
        }

        var outFolder = options.Get("--out") ?? throw new UsageException("bake-masks needs --out DIR for the PNG files");
        var contentRoot = AppCommands.ContentRoot(options);
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = contentRoot, ContentReader = JsonContent.Reader, Seed = 1 });
        // The sink is attached before GameBoot.Start so that errors logged during the boot are
        // there for Fail to print.
        var log = new CaptureLogSink();
        runtime.Log.AddSink(log);
        using var current = runtime.MakeCurrent();

        // the world's objects without a frame: nothing streams, only the asked-for tile opens
        if (GameBoot.Start(runtime, TileWorldGenerator.WorldScenePath) is null)
        {
            return Fail(context, log, "the World scene could not be read");
        }

        // The parsed numbers are formatted again for the comparison, so "--tile 01,2" still finds
        // Terrain_1_2.
        var record = TerrainLoaderManager.TerrainScenes.Find(t => t.GetTerrainName("") == $"Terrain_{x}_{z}");
        if (record is null)
        {
            return Fail(context, log, $"the world has no tile {x},{z}");
        }

        // Additive loading keeps the World scene open; the spawner looked up below belongs to it.
        var scene = runtime.Scenes.LoadSceneNow(record.m_scenePath, LoadSceneMode.Additive);
        if (scene is null)
        {
            return Fail(context, log, $"{record.m_scenePath} could not be read");
        }

        // The tile is loaded directly here, so its record is given the current origin and shifted
        // by hand, before anything is planted on it.
        record.m_currentOriginOffset = TerrainLoaderManager.Instance!.GetOrigin();
        record.ShiftLoadedTerrain();
        // The query is lazy and stops at the first root object with a Terrain in its hierarchy;
        // null means that no root had one.
        var terrain = scene.GetRootGameObjects().Select(r => r.GetComponentInChildren<Terrain>()).FirstOrDefault(t => t is not null);
        var spawner = SceneObject.FindObjectOfType<VornaSpawner>();
        var manager = VornaSessionManager.GetSessionManager();
        // The type pattern also fails on a null cache, so past this check terrain, spawner and
        // cache are all usable.
        if (terrain is null || spawner is null || manager.m_bakedMaskCache is not BakedMaskCache cache)
        {
            return Fail(context, log, terrain is null ? $"{record.m_scenePath} holds no terrain" : "the World scene has no spawner or the session no mask cache");
        }

        var watch = Stopwatch.StartNew();
        var placed = spawner.SpawnArea(terrain);
        // Read straight after SpawnArea, so the reported time leaves out baking and PNG encoding.
        var spawnTime = watch.Elapsed;
        Directory.CreateDirectory(outFolder);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (mask, key) in Masks(spawner, terrain, cache))
        {
            // Several rules can read the same mask, and its key is also its file name, so only the
            // first is written. The null test comes first: a missing mask neither claims its key
            // nor adds to the count reported at the end.
            if (mask is null || !written.Add(key))
            {
                continue;
            }

            var file = Path.Combine(outFolder, key + ".png");
            File.WriteAllBytes(file, mask.ToTexture2D().EncodeToPNG());
            context.Out.WriteLine($"{file} ({mask.width}x{mask.height})");
        }

        context.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{terrain.sceneObject.name}: {placed} things placed in {spawnTime.TotalMilliseconds:0} ms, {written.Count} masks written into {Path.GetFullPath(outFolder)}"));
        context.Out.WriteLine("Collision masks have the tile's far z edge at the bottom of the picture, world biome masks its near z edge.");
        // Logged warnings and errors are shown but do not change the result; the verb still
        // returns Ok once it gets here.
        foreach (var warning in log.Messages(LogLevel.Warning).Concat(log.Messages(LogLevel.Error)))
        {
            context.Error.WriteLine(warning);
        }

        return AppCommands.Ok;
    }

    /// <summary>Every mask the spawner's rules read on the terrain, with its key, baked again now that the tile is planted.</summary>
    private static IEnumerable<(RenderTexture? Mask, string Key)> Masks(VornaSpawner spawner, Terrain terrain, BakedMaskCache cache)
    {
        // Reads the current runtime, so the enumeration has to happen while Run's MakeCurrent
        // scope is open.
        var settings = CollisionMaskSettings.Of(Runtime.Current);
        foreach (var rule in spawner.m_spawnerRules)
        {
            foreach (var mask in rule.m_imageMasks)
            {
                if (mask.m_operation == ImageMaskOperation.WorldBiomeMask)
                {
                    yield return (cache.LoadBakedMask(terrain, BakedMaskTypeInternal.WorldBiomeMask, 0f, 0, "", mask.m_worldBiomeMaskGUID), cache.GetWorldBiomeMaskFilename(terrain, mask.m_worldBiomeMaskGUID));
                }

                // Other operations get an empty list, so a mask that is neither a biome nor a
                // collision mask yields nothing.
                foreach (var collision in mask.m_operation == ImageMaskOperation.CollisionMask ? mask.m_collisionMasks : [])
                {
                    if (collision.m_type == BakedMaskType.Tag)
                    {
                        yield return (cache.LoadBakedMask(terrain, BakedMaskTypeInternal.Tag, collision.m_boundsRadius, -99, collision.m_tag, ""), cache.GetTagCollisionMaskFileName(terrain, collision.m_tag, collision.m_boundsRadius));
                        // Everything that is not a Tag falls through to the tree branch below.
                        continue;
                    }

                    // The prototype index is looked up per terrain from the rule's GUID, and
                    // becomes -1 when no rule has that GUID. The file name is built from the GUID,
                    // not from this index.
                    var id = settings.m_allTreeSpawnRules.Find(r => r.m_guid == collision.m_treeSpawnRuleGUID)?.GetTreePrototypeIndex(terrain.terrainData) ?? -1;
                    yield return (cache.LoadBakedMask(terrain, BakedMaskTypeInternal.TerrainTree, collision.m_boundsRadius, id, "", collision.m_treeSpawnRuleGUID), cache.GetTreeCollisionMaskFileName(terrain, collision.m_treeSpawnRuleGUID, collision.m_boundsRadius));
                }
            }
        }
    }

    /// <summary>
    /// Prints the reason first, then the captured errors but not the warnings, and returns the
    /// failure code so that callers can return it directly.
    /// </summary>
    private static int Fail(VerbContext context, CaptureLogSink log, string what)
    {
        context.Error.WriteLine($"bake-masks: {what}");
        foreach (var error in log.Messages(LogLevel.Error))
        {
            context.Error.WriteLine(error);
        }

        return AppCommands.Failed;
    }
}
