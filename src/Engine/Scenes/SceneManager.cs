namespace Openfield.Engine;

/// <summary>Open scenes, the build's scene list and loading. Loads asked for during a frame happen between frames.</summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Runtime _runtime;
    private readonly List<Scene> _open = [];
    private readonly List<string> _buildList = [];
    private readonly Dictionary<string, Func<PreparedScene>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _pending = [];
    private readonly List<Scene> _pendingUnloads = [];
    private readonly HashSet<Scene> _building = [];
    private readonly Dictionary<string, Task<PreparedScene?>> _preparedAhead = new(StringComparer.Ordinal);
    private Scene? _active;
    private Scene? _persistent;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
    }

    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    public event Action<Scene>? sceneUnloaded;

    public int sceneCount => _open.Count;

    public IReadOnlyList<string> BuildList => _buildList;

    public Scene Persistent => _persistent ??= new Scene(PersistentSceneName, -1) { isLoaded = true };

    /// <summary>Where new objects go: the active scene, else an untitled scene made on demand.</summary>
    internal Scene ActiveOrPersistent
    {
        get
        {
            if (_active is null)
            {
                _active = new Scene("Untitled", -1) { isLoaded = true };
                _open.Add(_active);
            }

            return _active;
        }
    }

    public Scene GetActiveScene() => ActiveOrPersistent;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || !_open.Contains(scene))
        {
            return false;
        }

        _active = scene;
        return true;
    }

    public Scene GetSceneAt(int index) => _open[index];

    public IReadOnlyList<Scene> OpenScenes => _open;

    /// <summary>An open scene by its path ("scenes/World.json"); none when it is not open.</summary>
    public Scene? GetSceneByPath(string path)
    {
        var key = Normalize(path);
        return _open.FirstOrDefault(s => s.path == key);
    }

    public Scene? GetSceneByName(string name) => _open.FirstOrDefault(s => s.name == name || s.path == name);

    public void SetBuildList(IEnumerable<string> paths)
    {
        _buildList.Clear();
        _buildList.AddRange(paths.Select(Normalize));
    }

    public string? GetScenePathByBuildIndex(int index) => index >= 0 && index < _buildList.Count ? _buildList[index] : null;

    /// <summary>Registers a scene made by code under a path; it loads like a file.</summary>
    public void RegisterBuilder(string path, Action<Scene> build)
    {
        var key = Normalize(path);
        _builders[key] = () => new BuiltScene(key, build);
    }

    public bool IsKnown(string path) => _builders.ContainsKey(Normalize(path)) || _runtime.Content.Exists(Resolve(path));

    internal bool IsBuilding(Scene? scene) => scene is not null && _building.Contains(scene);

    /// <summary>Queues a load for between frames. A scene that cannot be read leaves the open scenes as they are.</summary>
    public SceneLoadOperation LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(Resolve(nameOrPath), mode);
        _pending.Add(op);
        return op;
    }

    public SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        GetScenePathByBuildIndex(buildIndex) is { } path ? LoadScene(path, mode) : NotInBuildList(buildIndex, mode);

    /// <summary>Reads the scene at a place in the build list in the background, as <see cref="LoadSceneAsync(string, LoadSceneMode)"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        GetScenePathByBuildIndex(buildIndex) is { } path ? LoadSceneAsync(path, mode) : NotInBuildList(buildIndex, mode);

    private SceneLoadOperation NotInBuildList(int buildIndex, LoadSceneMode mode)
    {
        _runtime.Log.Error($"Scene with build index {buildIndex} is not in the build list ({_buildList.Count} scenes)");
        var failed = new SceneLoadOperation($"#{buildIndex}", mode) { failed = true };
        failed.Complete();
        return failed;
    }

    /// <summary>Reads the scene in the background; it is built between frames once <see cref="SceneLoadOperation.allowSceneActivation"/> is true.</summary>
    public SceneLoadOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(Resolve(nameOrPath), mode);
        var path = op.Path;
        if (_builders.TryGetValue(path, out var builder))
        {
            op.Reading = Task.FromResult<PreparedScene?>(builder());
        }
        else if (_preparedAhead.Remove(path, out var ahead))
        {
            op.Reading = ahead;
        }
        else
        {
            var content = _runtime.Content;
            op.Reading = Task.Run(() => content.PrepareScene(path));
        }

        _pending.Add(op);
        return op;
    }

    /// <summary>
    /// Starts reading a scene file on another thread for a load that is soon to come (the start reads
    /// its first scenes side by side): the next load of that path, at once or between frames, builds
    /// what was read instead of reading the file again. A read that no load took by the end of the next
    /// frame's loads is dropped. The reader reports any problem as a load's reading does. The task
    /// ends when the file has been read.
    /// </summary>
    public Task PrepareAhead(string nameOrPath)
    {
        var path = Resolve(nameOrPath);
        if (_builders.ContainsKey(path))
        {
            return Task.CompletedTask;
        }

        if (!_preparedAhead.TryGetValue(path, out var reading))
        {
            var content = _runtime.Content;
            reading = Task.Run(() => content.PrepareScene(path));
            _preparedAhead[path] = reading;
        }

        return reading;
    }

    /// <summary>Loads at once (start-up, tests). Returns the scene, or none when it could not be read.</summary>
    public Scene? LoadSceneNow(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(Resolve(nameOrPath), mode);
        Execute(op, Prepare(op.Path));
        return op.scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!_pendingUnloads.Contains(scene))
        {
            _pendingUnloads.Add(scene);
        }
    }

    public void UnloadScene(string path)
    {
        var scene = GetSceneByPath(path) ?? GetSceneByName(path);
        if (scene is not null)
        {
            UnloadScene(scene);
        }
    }

    public void UnloadSceneNow(Scene scene)
    {
        if (!_open.Remove(scene))
        {
            return;
        }

        foreach (var root in scene.GetRootGameObjects())
        {
            root.DestroyNow();
        }

        scene.isLoaded = false;
        if (_active == scene)
        {
            _active = _open.FirstOrDefault();
        }

        sceneUnloaded?.Invoke(scene);
    }

    /// <summary>
    /// Builds an open scene anew from a prepared reading of its file, in its place among the open
    /// scenes (between frames): its objects are destroyed at once, as an unload does, then the new
    /// ones are made and come to life as at a load. <paramref name="beforeLife"/> runs once the new
    /// objects exist and before any of them wakes.
    /// </summary>
    public void ReloadNow(Scene scene, PreparedScene prepared, Action<Scene>? beforeLife = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(prepared);
        if (!_open.Contains(scene))
        {
            throw new InvalidOperationException($"{scene.path} is not open");
        }

        foreach (var root in scene.GetRootGameObjects())
        {
            root.DestroyNow();
        }

        scene.isLoaded = false;
        sceneUnloaded?.Invoke(scene);
        BuildInto(scene, prepared, beforeLife);

        scene.isLoaded = true;
        foreach (var root in scene.GetRootGameObjects())
        {
            root.RefreshHierarchyLife();
        }

        sceneLoaded?.Invoke(scene, LoadSceneMode.Additive);
    }

    /// <summary>Runs the loads and unloads asked for during the frame.</summary>
    internal void ProcessPending()
    {
        foreach (var scene in _pendingUnloads.ToArray())
        {
            UnloadSceneNow(scene);
        }

        _pendingUnloads.Clear();

        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.Reading is { } reading)
            {
                if (!reading.IsCompleted)
                {
                    op.progress = 0.5f;
                    continue;
                }

                op.progress = 0.9f;
                if (!op.allowSceneActivation)
                {
                    continue;
                }

#pragma warning disable RS0030 // completed: checked above
                var prepared = reading.IsFaulted ? null : reading.Result;
#pragma warning restore RS0030
                if (reading.IsFaulted)
                {
                    _runtime.Log.Error($"{op.Path}: {reading.Exception?.GetBaseException().Message}");
                }

                Execute(op, prepared);
            }
            else
            {
                Execute(op, Prepare(op.Path));
            }

            _pending.RemoveAt(i);
            i--;
        }

        // a read ahead that no load took by now is not for a load soon to come: later loads read the file as it is then
        _preparedAhead.Clear();
    }

    /// <summary>
    /// Builds every load asked for so far at once, waiting for what is still being read (a start that
    /// opens scenes before its first frame); a load that holds back its activation stays pending.
    /// </summary>
    public void CompleteLoadsNow()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (!op.allowSceneActivation)
            {
                continue;
            }

            // out of the list first: whoever hears of the load may ask for more, which this pass builds too
            _pending.RemoveAt(i);
            i--;
            if (op.Reading is not { } reading)
            {
                Execute(op, Prepare(op.Path));
                continue;
            }

            ((IAsyncResult)reading).AsyncWaitHandle.WaitOne();
#pragma warning disable RS0030 // completed: waited for above
            var prepared = reading.IsFaulted ? null : reading.Result;
#pragma warning restore RS0030
            if (reading.IsFaulted)
            {
                _runtime.Log.Error($"{op.Path}: {reading.Exception?.GetBaseException().Message}");
            }

            Execute(op, prepared);
        }
    }

    public bool HasPendingWork => _pending.Count > 0 || _pendingUnloads.Count > 0;

    private PreparedScene? Prepare(string path)
    {
        if (_builders.TryGetValue(path, out var builder))
        {
            return builder();
        }

        // a load at once waits for a read started ahead, which fails as the read here would
        return _preparedAhead.Remove(path, out var ahead) ? ahead.GetAwaiter().GetResult() : _runtime.Content.PrepareScene(path);
    }

    private void Execute(SceneLoadOperation op, PreparedScene? prepared)
    {
        if (prepared is null)
        {
            // the previous scenes keep running; the reader has logged why
            op.failed = true;
            op.Complete();
            return;
        }

        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var open in _open.ToArray())
            {
                UnloadSceneNow(open);
            }

            _active = null;
        }

        var scene = new Scene(op.Path, _buildList.IndexOf(op.Path));
        _open.Add(scene);
        if (op.Mode == LoadSceneMode.Single || _active is null)
        {
            _active = scene;
        }

        BuildInto(scene, prepared, null);

        scene.isLoaded = true;
        foreach (var root in scene.GetRootGameObjects())
        {
            root.RefreshHierarchyLife();
        }

        if (op.Mode == LoadSceneMode.Single)
        {
            _runtime.Clock.MarkSceneLoaded();
        }

        op.scene = scene;
        op.Complete();
        sceneLoaded?.Invoke(scene, op.Mode);
    }

    /// <summary>Makes a prepared scene's objects in the scene; none of them wakes before this returns.</summary>
    private void BuildInto(Scene scene, PreparedScene prepared, Action<Scene>? beforeLife)
    {
        _building.Add(scene);
        try
        {
            if (prepared is BuiltScene built)
            {
                var previous = _active;
                _active = scene;
                built.Build(scene);
                _active = previous;
            }
            else
            {
                _runtime.Content.BuildScene(prepared, scene);
            }

            beforeLife?.Invoke(scene);
        }
        finally
        {
            _building.Remove(scene);
        }
    }

    /// <summary>Turns a scene name from the build list or a path into the normalised content path.</summary>
    private string Resolve(string nameOrPath)
    {
        var key = Normalize(nameOrPath);
        if (_builders.ContainsKey(key) || key.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            return key;
        }

        var fromList = _buildList.FirstOrDefault(p => System.IO.Path.GetFileNameWithoutExtension(p) == key);
        return fromList ?? (key.Contains('/') ? key + ".json" : $"scenes/{key}.json");
    }

    internal static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
