using System.Diagnostics;
using System.Reflection;

namespace Openfield.Engine;

/// <summary>
/// Owns everything a process-wide engine would: scenes, clock, input, log, random, settings,
/// content, graphics. Several runtimes can live in one process; code reaches the one that is
/// running through <see cref="Current"/>, which is set while a runtime steps a frame and for
/// the flow that created it.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime?> CurrentRuntime = new();
    private static readonly Dictionary<Type, HookSet> HookCache = [];

    // objects and components come and go in order (a scene's load and unload), so these lists
    // must not cost a move of every other entry each time one goes
    private readonly OrderedList<SceneObject> _objects = [];
    private readonly OrderedList<Component> _components = [];
    private readonly OrderedList<Component> _unstarted = [];
    private readonly OrderedList<Component> _updaters = [];
    private readonly OrderedList<Component> _lateUpdaters = [];
    private readonly List<object> _pendingDestroy = [];
    private readonly Dictionary<object, object?> _statics = [];
    private readonly List<(FramePhase Phase, Action Run)> _systems = [];
    private readonly Stopwatch _frameTimer = new();
    private int _nextId = 1;
    private bool _inFrame;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        StrictMode = options.StrictMode;
        IsPlaying = options.IsPlaying;
        Clock = new FrameClock { FixedFrameTime = options.FixedFrameTime };
        if (options.UtcClock is { } clock)
        {
            Clock.SetUtcClock(clock);
        }

        Log = new Logger(() => Clock.FrameCount);
        if (options.ConsoleLog)
        {
            Log.AddSink(new ConsoleLogSink());
        }

        Random = new RandomSource(options.Seed);
        Input = new InputState();
        Tags = new TagRegistry();
        Layers = new LayerRegistry();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        DataFolder = options.DataFolder is null ? null : Path.GetFullPath(options.DataFolder);
        if (DataFolder is not null)
        {
            Directory.CreateDirectory(DataFolder);
        }

        Settings = new PersistentSettings(DataFolder is null ? null : Path.Combine(DataFolder, "settings.json"), Log);

        // the engine's own subsystems; others add theirs to Services the same way
        Services.Add(new RenderSettings());
        Services.Add(new ScreenOverlay());
        Services.Add(new DebugDraw());
        Services.Add(new StateSections());
        Services.Add(new TerrainRegistry());
        Content = options.ContentReader?.Invoke(this, options.ContentRoot) ?? new NoContent(options.ContentRoot ?? "");
        CurrentRuntime.Value = this;
    }

    public static Runtime Current => CurrentRuntime.Value ?? throw new InvalidOperationException("No runtime is running on this flow; create a Runtime first");

    public static Runtime? CurrentOrNull => CurrentRuntime.Value;

    public RuntimeOptions Options { get; }

    public FrameClock Clock { get; }

    public Logger Log { get; }

    public RandomSource Random { get; }

    public InputState Input { get; }

    public TagRegistry Tags { get; }

    public LayerRegistry Layers { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public PersistentSettings Settings { get; }

    public IContent Content { get; set; }

    public IGraphicsBackend Graphics { get; set; } = new NullGraphicsBackend();

    /// <summary>The subsystems of this runtime (render settings, overlay, terrains, ...); gone when it quits.</summary>
    public RuntimeServices Services { get; } = new();

    public ScreenState Screen { get; } = new();

    /// <summary>Persistent data folder (saves, settings, logs); none for runs that keep nothing.</summary>
    public string? DataFolder { get; }

    /// <summary>The application's data folder: where the game's own files are (the content folder).</summary>
    public string ApplicationDataFolder => Content.Root;

    public bool IsPlaying { get; set; }

    public bool StrictMode { get; set; }

    public bool QuitRequested { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Objects alive in this runtime, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Makes this runtime current for the calling flow until the scope is disposed.</summary>
    public IDisposable MakeCurrent()
    {
        var previous = CurrentRuntime.Value;
        CurrentRuntime.Value = this;
        return new Scope(previous);
    }

    private sealed class Scope(Runtime? previous) : IDisposable
    {
        public void Dispose() => CurrentRuntime.Value = previous;
    }

    /// <summary>Per-runtime storage for the statics game code asks for (single instances); gone with the runtime.</summary>
    public T? GetStatic<T>(object key) where T : class => _statics.TryGetValue(key, out var v) ? v as T : null;

    public void SetStatic(object key, object? value) => _statics[key] = value;

    /// <summary>Hooks engine systems (animation, physics sync) into a phase of the frame.</summary>
    public void AddFrameSystem(FramePhase phase, Action run) => _systems.Add((phase, run));

    /// <summary>Creates an object in the given scene, or the active one.</summary>
    public SceneObject CreateObject(string name, Scene? scene = null) => new(this, name, scene);

    /// <summary>
    /// One frame, in this order: scene loads asked for since the last frame; input; start for
    /// components that have not started; per-frame updates; routines; animation; late updates;
    /// destruction of objects marked for it; settings written if they changed.
    /// </summary>
    public void Step(float? measuredDeltaSeconds = null)
    {
        using var scope = MakeCurrent();
        if (_inFrame)
        {
            throw new InvalidOperationException("Step called from inside a frame");
        }

        _inFrame = true;
        try
        {
            Scenes.ProcessPending();
            var measured = measuredDeltaSeconds ?? (_frameTimer.IsRunning ? (float)_frameTimer.Elapsed.TotalSeconds : 0f);
            _frameTimer.Restart();
            Clock.Advance(measured);
            Input.BeginFrame();
            Services.FrameStarted();
            RunSystems(FramePhase.BeforeUpdate);

            StartPass();
            foreach (var c in _updaters.ToArray())
            {
                if (c.isActiveAndEnabled && c.Stage == ComponentStage.Started)
                {
                    Invoke(c, "Update", c.CallUpdate);
                }
            }

            Routines.AdvanceAll();
            RunSystems(FramePhase.Animation);
            foreach (var c in _lateUpdaters.ToArray())
            {
                if (c.isActiveAndEnabled && c.Stage == ComponentStage.Started)
                {
                    Invoke(c, "LateUpdate", c.CallLateUpdate);
                }
            }

            RunSystems(FramePhase.AfterLateUpdate);
            FlushDestroy();
            Settings.Save();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Steps frames until the condition holds; false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void StepFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    private void StartPass()
    {
        if (_unstarted.Count == 0)
        {
            return;
        }

        foreach (var c in _unstarted.ToArray())
        {
            if (c.Stage == ComponentStage.Created && c.isActiveAndEnabled)
            {
                c.Stage = ComponentStage.Started;
                Invoke(c, "Start", c.CallStart);
            }
        }

        // in one sweep: one by one, those waiting in front would be passed over for each removal
        _unstarted.RemoveAll(static c => c.Stage is ComponentStage.Started or ComponentStage.Destroyed);
    }

    private void RunSystems(FramePhase phase)
    {
        // by index: a system's work may hook in others (the first canvas makes the UI's)
        for (var i = 0; i < _systems.Count; i++)
        {
            var (p, run) = _systems[i];
            if (p == phase)
            {
                try
                {
                    run();
                }
                catch (Exception ex) when (!StrictMode)
                {
                    Log.Error($"Engine system in {phase} failed: {ex}");
                }
            }
        }
    }

    /// <summary>Calls one hook; a component that throws is logged and disabled, and the frame goes on.</summary>
    internal void Invoke(Component c, string hook, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex) when (!StrictMode)
        {
            Log.Error($"{hook} of {c} failed and the component was disabled: {ex}");
            if (hook != "OnDisable" && hook != "OnDestroy")
            {
                c.enabled = false;
            }
        }
    }

    /// <summary>Calls the quit hook of every live component, then destroys all objects.</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        using var scope = MakeCurrent();
        HasQuit = true;
        foreach (var c in _components.ToArray())
        {
            if (c.Stage != ComponentStage.Destroyed && c.Stage != ComponentStage.Constructed)
            {
                Invoke(c, "OnApplicationQuit", c.CallOnApplicationQuit);
            }
        }

        foreach (var obj in _objects.ToArray())
        {
            obj.DestroyNow();
        }

        Settings.Save();
        _statics.Clear();
        Services.Clear(Log);
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    public void Dispose()
    {
        Quit();
        if (CurrentRuntime.Value == this)
        {
            CurrentRuntime.Value = null;
        }
    }

    // ---- registry ----

    internal int NextObjectId() => _nextId++;

    internal void Register(SceneObject obj) => _objects.Add(obj);

    internal void Unregister(SceneObject obj) => _objects.Remove(obj);

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        _unstarted.Add(c);
        var hooks = Hooks(c.GetType());
        if (hooks.Update)
        {
            _updaters.Add(c);
        }

        if (hooks.LateUpdate)
        {
            _lateUpdaters.Add(c);
        }
    }

    internal void UnregisterComponent(Component c)
    {
        _components.Remove(c);
        _unstarted.Remove(c);
        _updaters.Remove(c);
        _lateUpdaters.Remove(c);
    }

    internal void MarkForDestroy(object target)
    {
        if (target is SceneObject o)
        {
            o.markedForDestroy = true;
        }

        if (!_pendingDestroy.Contains(target))
        {
            _pendingDestroy.Add(target);
        }

        if (!_inFrame)
        {
            FlushDestroy();
        }
    }

    private void FlushDestroy()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case SceneObject o:
                        o.DestroyNow();
                        break;
                    case Component c when c.Stage != ComponentStage.Destroyed:
                        c.sceneObject.RemoveComponentNow(c);
                        break;
                }
            }
        }
    }

    internal SceneObject? Find(string name, bool includeInactive)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var root in _objects.Where(o => o.transform.parent is null && o.name == rootName))
            {
                var found = root.transform.Find(name[(slash + 1)..]);
                if (found is not null && (includeInactive || found.sceneObject.activeInHierarchy))
                {
                    return found.sceneObject;
                }
            }

            return null;
        }

        foreach (var obj in _objects)
        {
            if (obj.name == name && !obj.markedForDestroy && (includeInactive || obj.activeInHierarchy))
            {
                return obj;
            }
        }

        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        EnsureTag(tag);
        return _objects.FirstOrDefault(o => o.CompareTag(tag) && o.activeInHierarchy);
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        EnsureTag(tag);
        return _objects.Where(o => o.CompareTag(tag) && o.activeInHierarchy).ToArray();
    }

    private void EnsureTag(string tag)
    {
        if (!Tags.IsDefined(tag))
        {
            throw new ArgumentException($"Tag: {tag} is not defined.", nameof(tag));
        }
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.Stage != ComponentStage.Destroyed && (includeInactive || c.isActiveAndEnabled))
            {
                return t;
            }
        }

        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class =>
        _components.Where(c => c.Stage != ComponentStage.Destroyed && (includeInactive || c.isActiveAndEnabled)).OfType<T>().ToArray();

    private static HookSet Hooks(Type type)
    {
        lock (HookCache)
        {
            if (!HookCache.TryGetValue(type, out var set))
            {
                set = new HookSet(Overrides(type, "Update"), Overrides(type, "LateUpdate"));
                HookCache[type] = set;
            }

            return set;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private readonly record struct HookSet(bool Update, bool LateUpdate);
}
