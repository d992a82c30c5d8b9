using System.Reflection;
using System.Text.Json;
using Openfield.Engine;
using Openfield.Game;
using Openfield.Game.Packages.KestKit;
using Openfield.Game.World;

namespace Openfield.App;

public sealed class SessionOptions
{
    public required string ContentRoot { get; init; }

    public required string DataFolder { get; init; }

    /// <summary>Scripted runs: every frame lasts this long, and the wall clock moves with game time.</summary>
    public float? FixedFrameTime { get; init; }

    public int? Seed { get; init; }

    /// <summary>Reload content files that change on disk while the game runs.</summary>
    public bool ReloadContent { get; init; }
}

/// <summary>
/// One run of the game: a runtime reading the content folder, logging to the console, to
/// openfield.log in the data folder and to memory for the state dumps; then the game's start.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly FileLogSink _file;

    private GameSession(Runtime runtime, FileLogSink file, CaptureLogSink capture)
    {
        Runtime = runtime;
        _file = file;
        Log = capture;
    }

    public Runtime Runtime { get; }

    /// <summary>Everything logged in this run, for dumps.</summary>
    public CaptureLogSink Log { get; }

    public string LogPath => _file.FilePath;

    public static GameSession Create(SessionOptions options)
    {
        JsonContent.RegisterAssembly(typeof(GameSession).Assembly);
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);

        var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = options.DataFolder,
            ContentRoot = options.ContentRoot,
            ContentReader = JsonContent.Reader,
            FixedFrameTime = options.FixedFrameTime,
            Seed = options.Seed,
            ConsoleLog = true,
        });
        if (options.FixedFrameTime is not null)
        {
            // a scripted run's wall clock follows game time, so throttled work happens on the same frames every run
            var startMs = runtime.Clock.UtcNowMs;
            runtime.Clock.SetUtcClock(() => startMs + (long)(runtime.Clock.Time * 1000d));
        }

        var file = new FileLogSink(Path.Combine(runtime.DataFolder!, "openfield.log"));
        var capture = new CaptureLogSink();
        runtime.Log.AddSink(file);
        runtime.Log.AddSink(capture);
        ErrorBanner.Attach(runtime);
        Openfield.Game.Ui.GameInspector.Install(runtime);
        if (options.ReloadContent)
        {
            Openfield.Game.Ui.GameInspector.InstallReloading(runtime, watch: true);
        }

        KestGame.Install(runtime);
        CloudHosting.Install(runtime);
        runtime.Scenes.RegisterBuilder(TestWorld.ScenePath, TestWorld.Build);
        var version = typeof(GameSession).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "dev";
        runtime.Log.Info($"Openfield {version}: content {options.ContentRoot}, data {runtime.DataFolder}");
        return new GameSession(runtime, file, capture);
    }

    /// <summary>Starts the game: the boot's first scene (the title), or the given one in its place (a content path, or builtin/TestWorld).</summary>
    public void Start(string? scene)
    {
        var runtime = Runtime;
        using var current = runtime.MakeCurrent();

        // the boot logs why when its first scene cannot be opened
        if (GameBoot.Start(runtime, scene) is null && scene is not null)
        {
            runtime.Log.Error($"{scene}: the scene could not be opened");
        }
    }

    /// <summary>
    /// Reads the first scene ahead on another thread (the World also its tiles, from the world's first
    /// corner outwards, at most <see cref="ReadAheadTiles"/>: the whole of a 4 by 4 world), so that
    /// its templates, assets and tiles are read while the window opens. Quiet: the load itself
    /// reports any problem.
    /// </summary>
    public Task ReadAhead(string? scene)
    {
        if (scene is null || Runtime.Content is not JsonContent content)
        {
            return Task.CompletedTask;
        }

        return Task.Run(() =>
        {
            if (!content.ReadAhead(scene))
            {
                return;
            }

            // then the scenes the boot opens beside it, which the first frame draws too, and the tiles
            var rest = new List<string>(Companions(content.Root, scene));
            if (scene.Replace('\\', '/').TrimStart('/') == TileWorldGenerator.WorldScenePath && content.Exists(TileWorldGenerator.StoragePath))
            {
                // read with the scene without a problem, so this is the cached copy and reports nothing
                var storage = content.LoadAsset<TerrainSceneStorage>(TileWorldGenerator.StoragePath);
                rest.AddRange((storage?.m_terrainScenes ?? [])
                    .OrderBy(t => Flat(t.m_bounds.center, Vector3Double.zero))
                    .Take(ReadAheadTiles)
                    .Select(t => t.m_scenePath));
            }

            // side by side, as the loads themselves read scenes; the templates they share were read with the first
            Parallel.ForEach(rest, new ParallelOptions { MaxDegreeOfParallelism = ReadAheadThreads }, path => content.ReadAhead(path));
        });
    }

    /// <summary>How many scenes the read-ahead reads at once after the first.</summary>
    public const int ReadAheadThreads = 4;

    /// <summary>The scenes the boot file opens beside <paramref name="scene"/>; none when it says none or cannot be read (the boot reports that).</summary>
    public static IReadOnlyList<string> Companions(string contentRoot, string scene)
    {
        var key = scene.Replace('\\', '/').TrimStart('/');
        try
        {
            using var doc = JsonDocument.Parse(
                File.ReadAllText(Path.Combine(contentRoot, GameBoot.BootFilePath)),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("with", out var with) || with.ValueKind != JsonValueKind.Object
                || !with.TryGetProperty(key, out var beside) || beside.ValueKind != JsonValueKind.Array)
            {
                return [];
            }

            return [.. beside.EnumerateArray().Where(p => p.ValueKind == JsonValueKind.String).Select(p => p.GetString()!)];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return [];
        }
    }

    /// <summary>The most tiles read ahead.</summary>
    public const int ReadAheadTiles = 16;

    private static double Flat(Vector3Double a, Vector3Double b) => ((a.x - b.x) * (a.x - b.x)) + ((a.z - b.z) * (a.z - b.z));

    public object Dump(Runtime runtime) => StateDump.Build(runtime, Log.Entries);

    public void Dispose()
    {
        Runtime.Dispose();
        _file.Dispose();
    }
}
