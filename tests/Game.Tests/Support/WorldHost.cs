using System.Numerics;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game.Tests.Support;

/// <summary>
/// A runtime of the test's own (fixed frame time, seeded random, strict mode, a temporary data
/// folder, a UTC clock the test sets) with helpers to lay out a grid of tiles and a loader.
/// </summary>
public sealed class WorldHost : IDisposable
{
    public const int Seed = 1234;

    public WorldHost(bool playing = true, long utcStart = 1_700_000_000_000, string? contentRoot = null)
    {
        DataFolder = Directory.CreateTempSubdirectory("openfield-game-test-").FullName;
        Now = utcStart;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            ContentRoot = contentRoot,
            FixedFrameTime = 0.02f,
            Seed = Seed,
            StrictMode = true,
            IsPlaying = playing,
            UtcClock = () => Now,
        });
        Runtime.Log.AddSink(Captured);
    }

    public Runtime Runtime { get; }

    public string DataFolder { get; }

    public long Now { get; set; }

    public CaptureLogSink Captured { get; } = new();

    public List<string> Warnings => [.. Captured.Messages(LogLevel.Warning)];

    public static string TilePath(int x, int z) => $"scenes/Tiles/Terrain_{x}_{z}.json";

    /// <summary>A storage of tilesX by tilesZ tiles of the given edge, bounds from y 0 to height, in row order (z outer).</summary>
    public static TerrainSceneStorage Grid(int tilesX, int tilesZ, int size = 512, double height = 100d)
    {
        var storage = new TerrainSceneStorage { m_terrainTilesX = tilesX, m_terrainTilesZ = tilesZ, m_terrainTilesSize = size };
        for (var z = 0; z < tilesZ; z++)
        {
            for (var x = 0; x < tilesX; x++)
            {
                storage.m_terrainScenes.Add(Tile(x, z, size, height));
            }
        }

        return storage;
    }

    public static TerrainScene Tile(int x, int z, int size = 512, double height = 100d) => new()
    {
        m_pos = new Vector3Double(x * (double)size, 0d, z * (double)size),
        m_bounds = new BoundsDouble(
            new Vector3Double((x * (double)size) + (size / 2d), height / 2d, (z * (double)size) + (size / 2d)),
            new Vector3Double(size, height, size)),
        m_scenePath = TilePath(x, z),
    };

    /// <summary>Registers a scene builder for every tile: two roots, "Terrain_x_z" and "Props".</summary>
    public void RegisterTileScenes(TerrainSceneStorage storage)
    {
        foreach (var tile in storage.m_terrainScenes)
        {
            var name = tile.GetTerrainName("");
            Runtime.Scenes.RegisterBuilder(tile.m_scenePath, scene =>
            {
                new SceneObject(name).AddComponent<Terrain>();
                _ = new SceneObject("Props");
            });
        }
    }

    /// <summary>A "Terrain Loader" object with a loader that holds the storage; not yet started.</summary>
    public TerrainLoaderManager AddLoader(TerrainSceneStorage? storage)
    {
        var obj = Runtime.CreateObject("Terrain Loader");
        var loader = obj.AddComponent<TerrainLoaderManager>();
        loader.m_terrainSceneStorage = storage;
        return loader;
    }

    /// <summary>A loader that has started (its start-up cleared the books and turned evaluation on).</summary>
    public TerrainLoaderManager StartedLoader(TerrainSceneStorage? storage)
    {
        var loader = AddLoader(storage);
        Step();
        return loader;
    }

    public SceneObject Create(string name, Vector3 position = default)
    {
        var obj = Runtime.CreateObject(name);
        obj.transform.position = position;
        return obj;
    }

    public void Step(int frames = 1) => Runtime.StepFrames(frames);

    /// <summary>
    /// Steps frames until the condition holds. Scene files are read on pool threads, which a busy
    /// machine may not run for many frames, so this waits on the clock, with a generous limit.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 60d)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
            {
                return false;
            }

            Step();
            if (Runtime.Scenes.HasPendingWork)
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
