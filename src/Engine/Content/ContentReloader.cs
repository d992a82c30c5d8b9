using System.Numerics;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;

namespace Openfield.Engine;

/// <summary>
/// Reloads content files that change on disk while the game runs, between frames on the main
/// thread. A file is taken up once no change to it came for <see cref="DebounceSeconds"/>, and
/// only when its bytes differ from the last ones seen (editors save twice, the game's own saves
/// are remembered). An open scene is built anew in place, with the main camera and the objects
/// <see cref="KeepPlace"/> names left where they stood; a template starts a fresh reading of the
/// content and the open scenes that use it are built anew; a stored settings object is read
/// again into the instances that hold it; other files go to the handler registered for them.
/// A file that no longer reads is reported with its file, JSON path and problem, and what the
/// game had stays.
/// </summary>
public sealed class ContentReloader : IFrameStartService, IDisposable
{
    private readonly Runtime _runtime;
    private readonly ConcurrentDictionary<string, byte[]> _hashes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string, bool>> _handlers = new(StringComparer.Ordinal);
    private readonly List<string> _history = [];
    private readonly List<string> _unchanged = [];
    private FileSystemWatcher? _watcher;

    private ContentReloader(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The runtime's reloader; <paramref name="watch"/> starts watching the content folder (tests feed changes through <see cref="Notify"/>).</summary>
    public static ContentReloader Install(Runtime runtime, bool watch)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var reloader = runtime.Services.GetOrAdd(() => new ContentReloader(runtime));
        if (watch)
        {
            reloader.Watch();
        }

        return reloader;
    }

    /// <summary>Quiet time after a file's last change before it is taken up.</summary>
    public double DebounceSeconds { get; set; } = 0.3;

    /// <summary>Objects kept where they stand when their scene is reloaded; the main camera always is.</summary>
    public List<Func<SceneObject, bool>> KeepPlace { get; } = [];

    /// <summary>What was reloaded, oldest first ("scene scenes/Props.json").</summary>
    public IReadOnlyList<string> History => _history;

    /// <summary>Files seen to change that held the bytes they had (an editor's second save, the game's own), oldest first.</summary>
    public IReadOnlyList<string> Unchanged => _unchanged;

    /// <summary>Files that did not read when they changed, by path (the problem lines were logged).</summary>
    public IReadOnlyCollection<string> Broken => _broken;

    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);

    public bool Watching => _watcher is not null;

    /// <summary>Takes a changed file of this content path ("globals.json") to a handler of its own; it returns whether the file read.</summary>
    public void Handle(string path, Func<string, bool> reload) => _handlers[Normalize(path)] = reload;

    /// <summary>A content file changed; safe from any thread.</summary>
    public void Notify(string path) => _pending[Normalize(path)] = Stopwatch.GetTimestamp();

    /// <summary>The bytes a file now has as the game wrote them, so they are not taken for a change.</summary>
    public void Remember(string path, ReadOnlySpan<byte> bytes) => _hashes[Normalize(path)] = SHA256.HashData(bytes);

    /// <summary>Hashes a file as it is now, so the next change is measured against it.</summary>
    public void Remember(string path)
    {
        var full = Path.Combine(_runtime.Content.Root, path);
        if (File.Exists(full))
        {
            Remember(path, File.ReadAllBytes(full));
        }
    }

    void IFrameStartService.FrameStarted()
    {
        if (!_pending.IsEmpty)
        {
            ApplyPending(force: false);
        }
    }

    /// <summary>Takes up the changed files whose quiet time has passed (all of them when forced); the number of files reloaded.</summary>
    public int ApplyPending(bool force)
    {
        var now = Stopwatch.GetTimestamp();
        var done = 0;
        foreach (var (path, at) in _pending.ToArray())
        {
            if (!force && Stopwatch.GetElapsedTime(at, now).TotalSeconds < DebounceSeconds)
            {
                continue;
            }

            if (!_pending.TryRemove(new KeyValuePair<string, long>(path, at)))
            {
                continue;
            }

            if (Apply(path))
            {
                done++;
            }
        }

        return done;
    }

    private bool Apply(string path)
    {
        var full = Path.Combine(_runtime.Content.Root, path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // gone, or still being written: a later change brings it back
            return false;
        }

        var hash = SHA256.HashData(bytes);
        if (_hashes.TryGetValue(path, out var known) && known.AsSpan().SequenceEqual(hash))
        {
            _unchanged.Add(path);
            return false;
        }

        _hashes[path] = hash;
        using var current = _runtime.MakeCurrent();
        var ok = Reload(path, System.Text.Encoding.UTF8.GetString(bytes));
        if (ok is null)
        {
            return false;
        }

        if (ok.Value)
        {
            _broken.Remove(path);
        }
        else
        {
            _broken.Add(path);
            _runtime.Log.Error($"{path}: the changed file does not read; the game keeps what it had");
        }

        return ok.Value;
    }

    /// <summary>True when reloaded, false when the file did not read, null when nothing holds it.</summary>
    private bool? Reload(string path, string text)
    {
        if (_handlers.TryGetValue(path, out var handler))
        {
            return Record(handler(path), $"file {path}");
        }

        if (_runtime.Scenes.GetSceneByPath(path) is { isLoaded: true } scene)
        {
            return Record(ReloadScene(scene), $"scene {path}");
        }

        var kind = Kind(text);
        if (kind == FileKind.Asset)
        {
            return ReloadAsset(path);
        }

        if (kind == FileKind.Scene && IsTemplate(path))
        {
            return Record(ReloadTemplate(path), $"template {path}");
        }

        return null;
    }

    private bool Record(bool ok, string what)
    {
        if (ok)
        {
            _history.Add(what);
            _runtime.Log.Info($"Reloaded {what}");
        }

        return ok;
    }

    private bool ReloadScene(Scene scene)
    {
        if (_runtime.Content.PrepareScene(scene.path) is not { } prepared)
        {
            return false;
        }

        var kept = new List<(string Id, Vector3 Position, Quaternion Rotation)>();
        foreach (var obj in _runtime.Objects)
        {
            if (!obj.destroyed && obj.scene == scene && obj.ContentId is { } id && Keeps(obj))
            {
                kept.Add((id, obj.transform.position, obj.transform.rotation));
            }
        }

        _runtime.Scenes.ReloadNow(scene, prepared, s =>
        {
            foreach (var obj in _runtime.Objects)
            {
                if (!obj.destroyed && obj.scene == s && obj.ContentId is { } id && kept.FindIndex(k => k.Id == id) is var i and >= 0)
                {
                    obj.transform.SetPositionAndRotation(kept[i].Position, kept[i].Rotation);
                }
            }
        });
        return true;
    }

    private bool Keeps(SceneObject obj)
    {
        if (obj.CompareTag("MainCamera"))
        {
            return true;
        }

        foreach (var keep in KeepPlace)
        {
            if (keep(obj))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsTemplate(string path)
    {
        if (path.StartsWith("templates/", StringComparison.Ordinal))
        {
            return true;
        }

        return _runtime.Scenes.OpenScenes.Any(s => SceneText(s.path)?.Contains($"\"{path}\"", StringComparison.Ordinal) == true);
    }

    private string? SceneText(string path)
    {
        var full = Path.Combine(_runtime.Content.Root, path);
        return File.Exists(full) ? File.ReadAllText(full) : null;
    }

    /// <summary>
    /// The reader keeps each template it has read, so a changed one starts a fresh reader (once the
    /// file is known to read); the open scenes that name it are then built anew through it.
    /// </summary>
    private bool ReloadTemplate(string path)
    {
        if (_runtime.Options.ContentReader is not { } reader)
        {
            return false;
        }

        var fresh = reader(_runtime, _runtime.Content.Root);
        if (fresh.PrepareScene(path) is null)
        {
            return false;
        }

        _runtime.Content = fresh;
        foreach (var scene in _runtime.Scenes.OpenScenes.ToArray())
        {
            if (SceneText(scene.path)?.Contains($"\"{path}\"", StringComparison.Ordinal) == true)
            {
                ReloadScene(scene);
            }
        }

        return true;
    }

    /// <summary>Reads the asset file again on a reader of its own and copies what it read into every instance the game holds.</summary>
    private bool? ReloadAsset(string path)
    {
        var holders = Holders(path);
        if (holders.Instances.Count == 0)
        {
            return null;
        }

        Asset? read;
        var problems = new CaptureLogSink();
        using (_runtime.MakeCurrent())
        {
            using var scratch = new Runtime(new RuntimeOptions { ContentRoot = _runtime.Content.Root, ContentReader = _runtime.Options.ContentReader });
            scratch.Log.AddSink(problems);
            read = scratch.Content.LoadAsset<Asset>(path);
        }

        foreach (var line in problems.Messages(LogLevel.Error))
        {
            _runtime.Log.Error(line);
        }

        if (read is null)
        {
            return false;
        }

        foreach (var instance in holders.Instances)
        {
            if (instance.GetType() == read.GetType())
            {
                CopyInto(read, instance);
            }
        }

        Record(true, $"asset {path}");
        foreach (var (component, asset) in holders.Listeners)
        {
            if (!component.destroyed)
            {
                _runtime.Invoke(component, "OnAssetReloaded", () => ((IAssetReloadListener)component).OnAssetReloaded(asset));
            }
        }

        return true;
    }

    private (List<Asset> Instances, List<(Component, Asset)> Listeners) Holders(string path)
    {
        var instances = new List<Asset>();
        var listeners = new List<(Component, Asset)>();
        foreach (var obj in _runtime.Objects)
        {
            foreach (var component in obj.components)
            {
                foreach (var f in component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (typeof(Asset).IsAssignableFrom(f.FieldType) && f.GetValue(component) is Asset a && a.assetPath == path)
                    {
                        if (!instances.Contains(a))
                        {
                            instances.Add(a);
                        }

                        if (component is IAssetReloadListener)
                        {
                            listeners.Add((component, a));
                        }
                    }
                }
            }
        }

        return (instances, listeners);
    }

    /// <summary>Every field below <see cref="Asset"/> itself; assets the fresh one refers to are swapped for the game's own instances of them.</summary>
    private void CopyInto(Asset from, Asset into)
    {
        for (var t = from.GetType(); t is not null && t != typeof(Asset); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.Name.Contains("k__BackingField", StringComparison.Ordinal))
                {
                    continue;
                }

                var value = f.GetValue(from);
                if (value is Asset other && other.assetPath.Length > 0)
                {
                    value = _runtime.Content.LoadAsset<Asset>(other.assetPath) ?? other;
                }

                f.SetValue(into, value);
            }
        }
    }

    private enum FileKind
    {
        Other,
        Scene,
        Asset,
    }

    private static FileKind Kind(string text)
    {
        try
        {
            var root = Inspector.JsonTextReader.Parse(text);
            return root["objects"] is not null ? FileKind.Scene : root["type"] is not null ? FileKind.Asset : FileKind.Other;
        }
        catch (FormatException)
        {
            // a broken file of a kind not open now: it is looked at again when it changes
            return FileKind.Other;
        }
    }

    private void Watch()
    {
        if (_watcher is not null || !Directory.Exists(_runtime.Content.Root))
        {
            return;
        }

        var root = _runtime.Content.Root;

        // what the files hold now, so an editor that saves without a change reloads nothing; read
        // before watching, so no change seen is mistaken for the file as it was
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                _hashes.TryAdd(Normalize(Path.GetRelativePath(root, file)), SHA256.HashData(File.ReadAllBytes(file)));
            }
            catch (IOException)
            {
                // read when it next changes
            }
        }

        var watcher = new FileSystemWatcher(root, "*.json")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Notify(Path.GetRelativePath(root, e.FullPath));
        watcher.Created += (_, e) => Notify(Path.GetRelativePath(root, e.FullPath));
        watcher.Renamed += (_, e) => Notify(Path.GetRelativePath(root, e.FullPath));
        watcher.EnableRaisingEvents = true;
        _watcher = watcher;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
    }
}
