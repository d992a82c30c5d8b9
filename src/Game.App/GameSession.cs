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
    private readonly SessionOptions _options;
    private readonly List<Task> _aside = [];
    private bool _installed;
    private bool _registered;

    private GameSession(Runtime runtime, FileLogSink file, CaptureLogSink capture, SessionOptions options)
    {
        Runtime = runtime;
        _file = file;
        Log = capture;
        _options = options;
    }

    public Runtime Runtime { get; }

    /// <summary>Everything logged in this run, for dumps.</summary>
    public CaptureLogSink Log { get; }

    public string LogPath => _file.FilePath;

    public static GameSession Create(SessionOptions options)
    {
        var session = Open(options);
        session.Install();
        return session;
    }

    /// <summary>
    /// The runtime and its logs alone, on the calling thread, which is to run the frames: the content
    /// reader reports straight away on that thread only. <see cref="Install"/> adds the rest.
    /// </summary>
    public static GameSession Open(SessionOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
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
        return new GameSession(runtime, file, capture, options);
    }

    /// <summary>
    /// The content types, the inspector, content reloading, the cloud and the test world: on any
    /// thread, as long as nothing else uses the runtime meanwhile (the start does it while the window opens).
    /// </summary>
    public void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        RegisterContent();
        var runtime = Runtime;
        using var current = runtime.MakeCurrent();
        Openfield.Game.Ui.GameInspector.Install(runtime);
        if (_options.ReloadContent)
        {
            Openfield.Game.Ui.GameInspector.InstallReloading(runtime, watch: true);
        }

        KestGame.Install(runtime);
        CloudHosting.Install(runtime);
        var version = typeof(GameSession).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "dev";
        runtime.Log.Info($"Openfield {version}: content {_options.ContentRoot}, data {runtime.DataFolder}");
    }

    /// <summary>What content files and scene loads can name: the game's types and the test world.</summary>
    private void RegisterContent()
    {
        if (_registered)
        {
            return;
        }

        _registered = true;
        JsonContent.RegisterAssembly(typeof(GameSession).Assembly);
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        Runtime.Scenes.RegisterBuilder(TestWorld.ScenePath, TestWorld.Build);
    }

    /// <summary>Starts the game: the boot's first scene (the title), or the given one in its place (a content path, or builtin/TestWorld).</summary>
    public void Start(string? scene) => Start(scene, null);

    /// <summary>
    /// The start short of the window, on a worker while the calling thread opens it: the first scene
    /// and the scenes beside it read side by side while the session's services are installed, then
    /// their loads, and for the World its nearest tiles read ahead once the World is in, then opened. The runtime
    /// is the worker's until the task is done; the caller waits for it before the first frame and
    /// then runs the frames on its own thread, as before. <paramref name="moment"/> hears of the
    /// steps by name ("services-installed", "first-scene-loaded") on the worker.
    /// </summary>
    public Task StartBeside(string? scene, Action<string>? moment = null)
    {
        // here: the reads need the types, and the worker would find the type tables busy with the window's start
        RegisterContent();

        // the machines' first start looks action types up by name; the table of them is built meanwhile
        Aside(() => Openfield.StateMachines.ActionRegistry.Prepare());
        return Task.Factory.StartNew(
            () =>
            {
                using var current = Runtime.MakeCurrent();
                if (scene is not null)
                {
                    Runtime.Scenes.PrepareAhead(scene);
                    foreach (var beside in Companions(Runtime.Content.Root, scene))
                    {
                        Runtime.Scenes.PrepareAhead(beside);
                    }
                }

                Install();
                moment?.Invoke("services-installed");
                Start(scene, _ =>
                {
                    moment?.Invoke("first-scene-loaded");
                    ReadTilesAhead();
                });

                // the first frame then shows the nearest tiles rather than the frame after it
                Openfield.Game.World.FirstTiles.OpenBeforeFirstFrame(Runtime);
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    private void Start(string? scene, Action<Scene>? firstLoaded)
    {
        var runtime = Runtime;
        using var current = runtime.MakeCurrent();

        // the boot logs why when its first scene cannot be opened
        if (GameBoot.Start(runtime, scene, firstLoaded) is null && scene is not null)
        {
            runtime.Log.Error($"{scene}: the scene could not be opened");
        }
    }

    /// <summary>
    /// Once a world is loaded, reads its tiles ahead on other threads, nearest the world's first corner
    /// first, at most <see cref="ReadAheadTiles"/> (the whole of a 4 by 4 world), so that the first
    /// frames open them from warm caches. Quiet: the loads report any problem.
    /// </summary>
    private void ReadTilesAhead()
    {
        ReadAheadAll(TerrainLoaderManager.TerrainScenes
            .OrderBy(t => Flat(t.m_bounds.center, Vector3Double.zero))
            .Take(ReadAheadTiles)
            .Select(t => t.m_scenePath)
            .Where(p => !string.IsNullOrEmpty(p))
            .ToList());
    }

    /// <summary>Reads scenes ahead on other threads, <see cref="ReadAheadThreads"/> at a time, in their order; the session ends only once they are read.</summary>
    private void ReadAheadAll(IReadOnlyList<string> scenes)
    {
        if (scenes.Count == 0 || Runtime.Content is not JsonContent content)
        {
            return;
        }

        Aside(() => Parallel.ForEach(scenes, new ParallelOptions { MaxDegreeOfParallelism = ReadAheadThreads }, path => content.ReadAhead(path)));
    }

    /// <summary>Work of the start on another thread that nobody waits for, but the session's end.</summary>
    private void Aside(Action work)
    {
        var task = Task.Run(work);
        lock (_aside)
        {
            _aside.Add(task);
        }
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
        // a read ahead still going would read into a reader that is gone
        Task[] reading;
        lock (_aside)
        {
            reading = [.. _aside];
        }

#pragma warning disable RS0030 // after the last frame
        Task.WaitAll(reading);
#pragma warning restore RS0030
        Runtime.Dispose();
        _file.Dispose();
    }
}
