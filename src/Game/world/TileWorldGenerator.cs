using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Openfield.Engine;
using Openfield.Game.Characters;
using Openfield.Game.Minimap;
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

    /// <summary>The layer of the props beside the World (scenes/Props.json names it).</summary>
    public const int PropsLayer = 9;

    /// <summary>The minimap's picture: the World's map camera draws into it and the HUD shows it.</summary>
    /// <summary>The map camera's height: above the highest ground, whatever the player climbs.</summary>
    public const float MinimapHeight = 1000f;

    public const string MinimapViewPath = "assets/minimap/MinimapView.asset.json";
    public const string TerrainLayerName = "Terrain";

    public static string TileScenePath(int x, int z) => string.Create(CultureInfo.InvariantCulture, $"scenes/Tiles/Terrain_{x}_{z}.json");

    public static string TileDataPath(int x, int z) => string.Create(CultureInfo.InvariantCulture, $"assets/world/tiles/Terrain_{x}_{z}.json");

    /// <summary>The largest world the generator writes, in tiles a side.</summary>
    public const int MaxTilesPerSide = 64;

    /// <summary>Writes the world for the seed into the content folder, replacing what was there.</summary>
    public static void Generate(string contentRoot, int seed) => Generate(contentRoot, seed, TilesX);

    /// <summary>
    /// Height-map samples per edge of the world map of a world of that many tiles a side: as many
    /// per tile as the committed world's map has, so a larger world's map is as detailed.
    /// </summary>
    public static int WorldMapResolutionFor(int tilesPerSide) => (tilesPerSide * (WorldMapResolution - 1) / TilesX) + 1;

    /// <summary>
    /// Writes a square world of <paramref name="tilesPerSide"/> tiles a side (the same tiles, trees
    /// and rules, only more of them) into the content folder; tile files of an earlier, larger world go.
    /// </summary>
    public static void Generate(string contentRoot, int seed, int tilesPerSide)
    {
        if (tilesPerSide < 1 || tilesPerSide > MaxTilesPerSide)
        {
            throw new ArgumentOutOfRangeException(nameof(tilesPerSide), tilesPerSide, $"a world has 1 to {MaxTilesPerSide} tiles a side");
        }

        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = contentRoot, IsPlaying = false, Seed = seed });
        var content = new JsonContent(runtime, contentRoot);
        runtime.Content = content;
        runtime.Layers.Define(TerrainLayer, TerrainLayerName);
        WorldLocations.DefineLayers(runtime);
        var noise = new WorldNoise(seed);

        var mapResolution = WorldMapResolutionFor(tilesPerSide);
        var storage = new TerrainSceneStorage
        {
            m_terrainTilesX = tilesPerSide,
            m_terrainTilesZ = tilesPerSide,
            m_terrainTilesSize = TileSize,
            m_hasWorldMap = true,
            m_worldMaprelativeSize = 1f,
            m_worldMapRelativeHeightmapPixels = (mapResolution - 1f) / (tilesPerSide * (TileResolution - 1f)),
        };

        RemoveTiles(content.Root);
        var scenes = new List<string> { WorldScenePath };
        var tiles = new TerrainData[tilesPerSide, tilesPerSide];
        for (var z = 0; z < tilesPerSide; z++)
        {
            for (var x = 0; x < tilesPerSide; x++)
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
        var worldMap = WorldMapData(noise, tilesPerSide, mapResolution);
        worldMap.treePrototypes = [];
        content.SaveAsset(worldMap, WorldMapDataPath);
        var walker = PlayerRig.WalkerController();
        content.SaveAsset(walker, PlayerRig.ControllerPath);
        var locations = WorldLocations.Profile();
        content.SaveAsset(locations, WorldLocations.ProfilePath);
        SaveScene(runtime, content, PlayerRig.MarkerPath, PlayerRig.BuildMarker);
        var minimapView = new RenderTexture(256, 256);
        content.SaveAsset(minimapView, MinimapViewPath);
        SaveScene(runtime, content, WorldScenePath, () => BuildWorld(storage, worldMap, walker, minimapView, locations, (x, z) => GroundAt(tiles, x, z)));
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

    private static TerrainData WorldMapData(WorldNoise noise, int tilesPerSide, int resolution)
    {
        var size = new Vector3(tilesPerSide * TileSize, TerrainHeight, tilesPerSide * TileSize);
        var data = new TerrainData { size = size };
        data.heights = SampleHeights(noise, 0d, 0d, size.X, resolution);
        return data;
    }

    /// <summary>The tile scenes and tile assets already in the folder, so a smaller world leaves none behind.</summary>
    private static void RemoveTiles(string root)
    {
        foreach (var folder in (string[])[Path.GetDirectoryName(TileScenePath(0, 0))!, Path.GetDirectoryName(TileDataPath(0, 0))!])
        {
            var full = Path.Combine(root, folder);
            if (!Directory.Exists(full))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(full, "Terrain_*_*.json"))
            {
                File.Delete(file);
            }
        }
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
        var tx = System.Math.Clamp((int)(x / TileSize), 0, tiles.GetLength(0) - 1);
        var tz = System.Math.Clamp((int)(z / TileSize), 0, tiles.GetLength(1) - 1);
        return tiles[tx, tz].GetInterpolatedHeight((x - (tx * TileSize)) / TileSize, (z - (tz * TileSize)) / TileSize);
    }

    private static void BuildWorld(TerrainSceneStorage storage, TerrainData worldMap, AnimatorController walker, RenderTexture minimapView, LocationSystemProfile locations, Func<float, float, float> ground)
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
        var map = MinimapCamera(minimapView);
        var rig = PlayerRig.Build(cameraObject, walker, ground);
        map.target = rig.Player.transform;

        var tools = new SceneObject("World Tools");
        tools.AddComponent<WorldMapSwitcher>();
        tools.AddComponent<TileDebugOverlay>();
        var modes = tools.AddComponent<FlyCameraToggle>();
        modes.flyCamera = cameraObject;
        modes.flyParts = [fly, requester];
        modes.walkParts = [rig.Follow, rig.Requester, rig.Walk];
        WorldLocations.Build(cameraObject, rig.Player, locations);

        // found while hidden by its exact name, "World Map" + "_"
        var worldMapObject = new SceneObject(VornaConstants.worldMapTerrainPrefix + "_") { layer = TerrainLayer };
        worldMapObject.AddComponent<Terrain>().terrainData = worldMap;
        worldMapObject.SetActive(false);
    }

    /// <summary>
    /// The map camera high over the player, looking straight down at the terrain and props; its
    /// picture goes to the HUD. = and - step its zoom between 240, 160 and 80 units across.
    /// </summary>
    private static OrbelCameraController MinimapCamera(RenderTexture view)
    {
        var mapObject = new SceneObject("Minimap Camera");
        mapObject.transform.position = new Vector3(0f, MinimapHeight, 0f);
        mapObject.transform.rotation = Rotations.Euler(90f, 0f, 0f);
        var camera = mapObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 80f;
        camera.farClipPlane = 2000f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.08f, 0.1f, 0.14f, 1f);
        camera.cullingMask = (1 << TerrainLayer) | (1 << PropsLayer);
        camera.depth = -1f;
        camera.targetTexture = view;
        var controller = mapObject.AddComponent<OrbelCameraController>();
        controller.offset = new Vector3(0f, MinimapHeight, 0f);
        controller.ZoomInKey = KeyCode.Equals;
        controller.ZoomOutKey = KeyCode.Minus;
        controller.zoomLevelMagnitute = 40f;
        mapObject.AddComponent<MinimapStateSection>();
        return controller;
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
