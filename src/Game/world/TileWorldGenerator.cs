using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Openfield.Engine;
using Openfield.Game.Characters;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// Writes the streamed test world into a content folder: the World scene (with the player, see
/// <see cref="PlayerRig"/>), the tile storage, one scene and one terrain asset per tile, the
/// world-map terrain, the player's walk controller and click marker, and the build list. Heights come
/// from one noise field sampled at world coordinates, so the edge samples of neighbouring tiles
/// are the same numbers and the seams close.
/// </summary>
public static class TileWorldGenerator
{
    /// <summary>The seed the committed content/ was generated with.</summary>
    public const int CommittedSeed = 7;

    public const int TilesX = 4;
    public const int TilesZ = 4;
    public const int TileSize = 512;

    /// <summary>Height-map samples per tile edge (128 cells of 4 units).</summary>
    public const int TileResolution = 129;
    public const int WorldMapResolution = 129;
    public const float TerrainHeight = 240f;

    public const string WorldScenePath = "scenes/World.json";
    public const string StoragePath = "assets/world/WorldTiles.json";
    public const string WorldMapDataPath = "assets/world/WorldMap.json";
    public const string BuildListPath = "build.json";
    public const int TerrainLayer = 8;
    public const string TerrainLayerName = "Terrain";

    public static string TileScenePath(int x, int z) => string.Create(CultureInfo.InvariantCulture, $"scenes/Tiles/Terrain_{x}_{z}.json");

    public static string TileDataPath(int x, int z) => string.Create(CultureInfo.InvariantCulture, $"assets/world/tiles/Terrain_{x}_{z}.json");

    /// <summary>Writes the world for the seed into the content folder, replacing what was there.</summary>
    public static void Generate(string contentRoot, int seed)
    {
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = contentRoot, IsPlaying = false, Seed = seed });
        var content = new JsonContent(runtime, contentRoot);
        runtime.Content = content;
        runtime.Layers.Define(TerrainLayer, TerrainLayerName);
        var noise = new WorldNoise(seed);

        var storage = new TerrainSceneStorage
        {
            m_terrainTilesX = TilesX,
            m_terrainTilesZ = TilesZ,
            m_terrainTilesSize = TileSize,
            m_hasWorldMap = true,
            m_worldMaprelativeSize = 1f,
            m_worldMapRelativeHeightmapPixels = (WorldMapResolution - 1f) / (TilesX * (TileResolution - 1f)),
        };

        var scenes = new List<string> { WorldScenePath };
        var tiles = new TerrainData[TilesX, TilesZ];
        for (var z = 0; z < TilesZ; z++)
        {
            for (var x = 0; x < TilesX; x++)
            {
                var data = TileData(noise, x, z);
                tiles[x, z] = data;
                content.SaveAsset(data, TileDataPath(x, z));
                var path = TileScenePath(x, z);
                SaveScene(runtime, content, path, () => BuildTile(x, z, data));
                storage.m_terrainScenes.Add(Record(x, z, path));
                scenes.Add(path);
            }
        }

        content.SaveAsset(storage, StoragePath);
        var worldMap = WorldMapData(noise);
        worldMap.treePrototypes = [];
        content.SaveAsset(worldMap, WorldMapDataPath);
        var walker = PlayerRig.WalkerController();
        content.SaveAsset(walker, PlayerRig.ControllerPath);
        SaveScene(runtime, content, PlayerRig.MarkerPath, PlayerRig.BuildMarker);
        SaveScene(runtime, content, WorldScenePath, () => BuildWorld(storage, worldMap, walker, (x, z) => GroundAt(tiles, x, z)));
        WriteBuildList(Path.Combine(content.Root, BuildListPath), scenes);
    }

    /// <summary>The record of one tile: corner, bounds from the ground to the top of the height range, scene path.</summary>
    public static TerrainScene Record(int x, int z, string scenePath)
    {
        var corner = new Vector3Double(x * (double)TileSize, 0d, z * (double)TileSize);
        return new TerrainScene
        {
            m_pos = corner,
            m_bounds = new BoundsDouble(
                corner + new Vector3Double(TileSize / 2d, TerrainHeight / 2d, TileSize / 2d),
                new Vector3Double(TileSize, TerrainHeight, TileSize)),
            m_scenePath = scenePath,
        };
    }

    /// <summary>The height samples of a square of the world: resolution samples per edge over size units from the corner.</summary>
    public static float[] SampleHeights(WorldNoise noise, double cornerX, double cornerZ, double size, int resolution)
    {
        var heights = new float[resolution * resolution];
        var cell = size / (resolution - 1);
        for (var j = 0; j < resolution; j++)
        {
            for (var i = 0; i < resolution; i++)
            {
                // corner + index * cell is exact for these sizes, so shared edges get the same coordinates
                heights[(j * resolution) + i] = (float)noise.HeightAt(cornerX + (i * cell), cornerZ + (j * cell));
            }
        }

        return heights;
    }

    private static TerrainData TileData(WorldNoise noise, int x, int z)
    {
        var data = new TerrainData { size = new Vector3(TileSize, TerrainHeight, TileSize) };
        data.heights = SampleHeights(noise, x * (double)TileSize, z * (double)TileSize, TileSize, TileResolution);
        data.treePrototypes =
        [
            new TreePrototype { name = "Pine", color = new Color(0.13f, 0.33f, 0.17f, 1f), height = 11f, radius = 2.4f },
            new TreePrototype { name = "Birch", color = new Color(0.36f, 0.52f, 0.2f, 1f), trunkColor = new Color(0.78f, 0.76f, 0.7f, 1f), height = 8f, radius = 3f },
        ];
        // the trees come from the spawner when the tile opens
        return data;
    }

    private static TerrainData WorldMapData(WorldNoise noise)
    {
        var size = new Vector3(TilesX * TileSize, TerrainHeight, TilesZ * TileSize);
        var data = new TerrainData { size = size };
        data.heights = SampleHeights(noise, 0d, 0d, size.X, WorldMapResolution);
        return data;
    }

    /// <summary>
    /// A tile's scene: its root (which the loader puts at the tile's low corner, at the height of
    /// the bounds' centre) and under it the terrain, lowered by that height so the ground starts at 0.
    /// The terrain bears the tile's name too: baked masks are kept under the terrain's name.
    /// </summary>
    private static void BuildTile(int x, int z, TerrainData data)
    {
        var root = new SceneObject(string.Create(CultureInfo.InvariantCulture, $"Terrain_{x}_{z}"));
        var ground = new SceneObject(string.Create(CultureInfo.InvariantCulture, $"Terrain_{x}_{z}")) { layer = TerrainLayer };
        ground.transform.SetParent(root.transform, false);
        ground.transform.localPosition = new Vector3(0f, -TerrainHeight / 2f, 0f);
        ground.AddComponent<Terrain>().terrainData = data;
        // clicks and the follow camera's floor line hit the ground
        ground.AddComponent<TerrainCollider>();
    }

    /// <summary>Height of the land at a world point, from the tile under it.</summary>
    private static float GroundAt(TerrainData[,] tiles, float x, float z)
    {
        var tx = System.Math.Clamp((int)(x / TileSize), 0, TilesX - 1);
        var tz = System.Math.Clamp((int)(z / TileSize), 0, TilesZ - 1);
        return tiles[tx, tz].GetInterpolatedHeight((x - (tx * TileSize)) / TileSize, (z - (tz * TileSize)) / TileSize);
    }

    private static void BuildWorld(TerrainSceneStorage storage, TerrainData worldMap, AnimatorController walker, Func<float, float, float> ground)
    {
        var vornaRuntime = new SceneObject(VornaConstants.vornaRuntimeObject);
        vornaRuntime.AddComponent<VornaGlobal>();
        var session = vornaRuntime.AddComponent<VornaSessionManager>();
        session.m_loadingRange = 250d;
        session.m_worldDesignerSettings = WorldSpawnRules.Biomes();
        session.m_minWorldHeight = 0f;
        session.m_maxWorldHeight = TerrainHeight;
        vornaRuntime.AddComponent<TerrainTileStreamer>();
        vornaRuntime.AddComponent<VornaSpawner>().m_spawnerRules = WorldSpawnRules.TileRules();

        var loaderObject = new SceneObject(VornaConstants.vornaTerrainLoaderManagerObjects);
        loaderObject.transform.SetParent(vornaRuntime.transform, false);
        loaderObject.AddComponent<TerrainLoaderManager>().m_terrainSceneStorage = storage;

        WorldSky.Build();

        var cameraObject = new SceneObject("Main Camera") { tag = "MainCamera" };
        // over the corner of tile 0, 0, looking across the world along its diagonal
        cameraObject.transform.position = new Vector3(150f, 330f, 150f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.farClipPlane = 1200f;
        camera.clearFlags = CameraClearFlags.Skybox;
        // the fly camera is the debug view now: off until its key, and the streaming follows the player
        var fly = cameraObject.AddComponent<FlyCameraController>();
        fly.yaw = 45f;
        fly.pitch = 22f;
        fly.enabled = false;
        cameraObject.transform.rotation = Rotations.Euler(fly.pitch, fly.yaw, 0f);
        var requester = cameraObject.AddComponent<TerrainLoadRequester>();
        requester.m_loadingExtents = new Vector3(640f, 4000f, 640f);
        requester.m_minDistance = 256f;
        requester.m_maxDistance = 2048f;
        requester.m_minThresholdMS = 100f;
        requester.m_maxThresholdMS = 1000f;
        requester.enabled = false;
        var rig = PlayerRig.Build(cameraObject, walker, ground);

        var tools = new SceneObject("World Tools");
        tools.AddComponent<WorldMapSwitcher>();
        tools.AddComponent<TileDebugOverlay>();
        var modes = tools.AddComponent<FlyCameraToggle>();
        modes.flyCamera = cameraObject;
        modes.flyParts = [fly, requester];
        modes.walkParts = [rig.Follow, rig.Requester, rig.Walk];

        // found while hidden by its exact name, "World Map" + "_"
        var map = new SceneObject(VornaConstants.worldMapTerrainPrefix + "_") { layer = TerrainLayer };
        map.AddComponent<Terrain>().terrainData = worldMap;
        map.SetActive(false);
    }

    private static void SaveScene(Runtime runtime, JsonContent content, string path, Action build)
    {
        runtime.Scenes.RegisterBuilder(path, _ => build());
        var scene = runtime.Scenes.LoadSceneNow(path) ?? throw new InvalidOperationException($"{path}: the generated scene could not be built");
        content.SaveScene(scene, path);
    }

    /// <summary>
    /// Keeps the other scenes a build list names (menus and the like) and its other entries,
    /// drops tiles that no longer exist, and puts the world's scenes in.
    /// </summary>
    private static void WriteBuildList(string file, List<string> scenes)
    {
        var root = File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? [] : new JsonObject { ["version"] = 1 };
        var kept = (root["scenes"] as JsonArray)?.Select(n => n?.GetValue<string>() ?? "").Where(s => s.Length > 0 && !s.StartsWith("scenes/Tiles/", StringComparison.Ordinal)).ToList() ?? [];
        var worldAt = kept.IndexOf(WorldScenePath);
        if (worldAt < 0)
        {
            kept.Add(WorldScenePath);
            worldAt = kept.Count - 1;
        }

        // the tiles follow the world scene
        kept.InsertRange(worldAt + 1, scenes.Where(s => s != WorldScenePath));
        var list = new JsonArray();
        foreach (var scene in kept)
        {
            list.Add(scene);
        }

        root["scenes"] = list;
        File.WriteAllText(file, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>The build list file: the scenes of the build in order.</summary>
    public sealed class BuildList
    {
        public int version { get; set; } = 1;
        public List<string> scenes { get; set; } = [];
    }
}
