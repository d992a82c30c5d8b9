using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Openfield.Engine;

/// <summary>
/// Reads and writes the game's content files: scenes, templates and stored settings objects, as
/// JSON under the content folder (content/FORMAT.md describes them). Bad content never throws:
/// every problem is logged as "file: json path: problem" and the caller gets null.
/// </summary>
public sealed class JsonContent : IContent
{
    private readonly object _assetGate = new();
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly object _templateGate = new();
    private readonly Dictionary<string, SceneModel> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _prototypes = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Component, string> _componentIds = [];
    private readonly ConditionalWeakTable<SceneObject, PrototypeInfo> _prototypeInfo = [];
    private readonly ConcurrentQueue<string> _pendingErrors = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly TextureAssets _textures;
    private Scene? _prototypeScene;

    public JsonContent(Runtime runtime, string? root, JsonContentOptions? options = null)
    {
        Runtime = runtime;
        Root = Path.GetFullPath(root ?? "content");
        Options = options ?? new JsonContentOptions();

        // image files are assets too; kept here so background reads never touch the service table
        _textures = runtime.Services.GetOrAdd(() => new TextureAssets(Root, runtime.Log));

        // errors found by background reads wait here for the main thread
        runtime.AddFrameSystem(FramePhase.BeforeUpdate, FlushErrors);
    }

    /// <summary>The reader a runtime is given to read the game's content files: <c>new RuntimeOptions { ContentReader = JsonContent.Reader }</c>.</summary>
    public static Func<Runtime, string?, IContent> Reader { get; } = static (runtime, root) => new JsonContent(runtime, root);

    /// <summary>As <see cref="Reader"/>, with limits of its own: <c>ContentReader = JsonContent.ReaderWith(new JsonContentOptions { MaxObjects = 50_000 })</c>.</summary>
    public static Func<Runtime, string?, IContent> ReaderWith(JsonContentOptions options) => (runtime, root) => new JsonContent(runtime, root, options);

    /// <summary>Adds an assembly's types to those content files can name, for assemblies that may not be loaded yet.</summary>
    public static void RegisterAssembly(Assembly assembly) => ContentTypeRegistry.Register(assembly);

    public Runtime Runtime { get; }

    public string Root { get; }

    /// <summary>The reader's limits; a change applies to the files read from then on.</summary>
    public JsonContentOptions Options { get; set; }

    public bool Exists(string path) => File.Exists(FullPath(path));

    /// <summary>The id an object had in its file (or was given when its scene was saved); null for objects made by code.</summary>
    public string? GetId(SceneObject obj) => obj.ContentId;

    /// <summary>The template a prototype object stands for; null for other objects.</summary>
    public string? GetTemplatePath(SceneObject obj) => _prototypeInfo.TryGetValue(obj, out var info) ? info.Path : null;

    public PreparedScene? PrepareScene(string path)
    {
        path = Normalize(path);
        var errors = new ContentErrors();
        SceneModel? model = null;
        try
        {
            model = ReadSceneFile(path, ReadMode.Scene, new ReadSession(), errors);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            errors.Add(path, "", $"could not be read: {ex.GetType().Name}: {ex.Message}");
        }

        if (errors.Count > 0 || model is null)
        {
            Report(errors.Messages);
            return null;
        }

        return new ContentScene(path, model);
    }

    /// <summary>
    /// Reads a scene file ahead of its load, on any thread, so that the templates and assets it
    /// names are in this reader's caches (and its code is warm) when the scene is loaded. Reports
    /// nothing: the load itself reports whatever is wrong. True when the file read without problems.
    /// </summary>
    public bool ReadAhead(string path)
    {
        var errors = new ContentErrors();
        try
        {
            return ReadSceneFile(Normalize(path), ReadMode.Scene, new ReadSession(), errors) is not null && errors.Count == 0;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    public void BuildScene(PreparedScene prepared, Scene into)
    {
        if (prepared is not ContentScene scene)
        {
            throw new ArgumentException($"{prepared.Path} was not prepared by this reader", nameof(prepared));
        }

        FlushErrors();
        ContentBuilder.Build(this, scene.Model, into, null, prototype: false);
        foreach (var (layer, _) in scene.Model.Layers)
        {
            into.NameLayer(layer);
        }
    }

    public SceneObject? InstantiateTemplate(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        path = Normalize(path);
        var model = TemplateOrReport(path);
        if (model is null)
        {
            return null;
        }

        var scene = parent?.sceneObject.scene ?? Runtime.Scenes.GetActiveScene();
        var root = ContentBuilder.Build(this, model, scene, parent, prototype: false);
        if (root is null)
        {
            return null;
        }

        root.transform.SetPositionAndRotation(position, rotation);
        root.RefreshHierarchyLife();
        return root;
    }

    public SceneObject Clone(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? placement = null)
    {
        var copy = ContentCloner.Clone(this, original, parent);
        if (placement is { } p)
        {
            // awake and enable must see where the copy stands, not where the original stood
            copy.transform.SetPositionAndRotation(p.Position, p.Rotation);
        }

        copy.RefreshHierarchyLife();
        return copy;
    }

    public T? LoadAsset<T>(string path) where T : class
    {
        path = Normalize(path);
        var errors = new ContentErrors();
        Asset? asset;
        string? textureProblem = null;
        if (TextureAssets.IsTexturePath(path))
        {
            asset = _textures.TryLoad(path, out textureProblem);
        }
        else
        {
            lock (_assetGate)
            {
                asset = _assets.GetValueOrDefault(path) ?? LoadAssetFile(path, new ReadSession(), errors);
            }
        }

        if (textureProblem is not null)
        {
            errors.Add(path, "", textureProblem);
        }

        if (asset is T typed)
        {
            return typed;
        }

        if (asset is not null)
        {
            errors.Add(path, "", $"expected {ContentText.TypeName(typeof(T))}, found an asset of type {ContentText.TypeName(asset.GetType())}");
        }

        Report(errors.Messages);
        return null;
    }

    /// <summary>Writes a stored settings object; from then on <see cref="LoadAsset{T}"/> of that path gives this instance.</summary>
    public void SaveAsset(Asset asset, string path)
    {
        path = Normalize(path);
        var text = ContentWriter.WriteAsset(this, asset, path);
        WriteFile(path, text);
        asset.assetPath = path;
        asset.name = AssetName(path);
        lock (_assetGate)
        {
            _assets[path] = asset;
        }
    }

    /// <summary>Writes a scene's objects (all of them, active or not) so that reading it back gives the same state.</summary>
    public void SaveScene(Scene scene, string path)
    {
        path = Normalize(path);
        WriteFile(path, ContentWriter.WriteScene(this, scene, path));
    }

    /// <summary>Forgets the assets and templates read so far, so the next reads take them from their files again.</summary>
    internal void ForgetReadFiles()
    {
        lock (_assetGate)
        {
            _assets.Clear();
        }

        lock (_templateGate)
        {
            _templates.Clear();
        }
    }

    /// <summary>The asset and template files read so far.</summary>
    internal IReadOnlyList<string> ReadFiles()
    {
        lock (_assetGate)
        {
            lock (_templateGate)
            {
                return [.. _assets.Keys, .. _templates.Keys];
            }
        }
    }

    // ---- shared with the reader, builder, cloner and writer ----

    internal static string Normalize(string path)
    {
        path = path.Replace('\\', '/');
        return Path.IsPathRooted(path) ? path : path.TrimStart('/');
    }

    internal string FullPath(string path) => Path.GetFullPath(Path.Combine(Root, path));

    internal bool SceneIsKnown(string path) => Runtime.Scenes.IsKnown(path);

    internal static string AssetName(string path)
    {
        var name = Path.GetFileName(path);
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^5];
        }

        return name.EndsWith(".asset", StringComparison.OrdinalIgnoreCase) ? name[..^6] : name;
    }

    internal void RememberId(SceneObject obj, string id) => obj.ContentId = id;

    internal void RememberId(Component component, string id) => _componentIds.AddOrUpdate(component, id);

    internal string? GetId(Component component) => _componentIds.TryGetValue(component, out var id) ? id : null;

    /// <summary>Whether a prototype's root is active in its template (prototypes themselves are kept inactive).</summary>
    internal bool? PrototypeActive(SceneObject obj) => _prototypeInfo.TryGetValue(obj, out var info) ? info.Active : null;

    internal SceneModel? ReadSceneFile(string path, ReadMode mode, ReadSession session, ContentErrors errors)
    {
        var read = ContentReader.ReadText(this, path, errors, pooled: true, out var rented);
        try
        {
            if (read is not { } text)
            {
                return null;
            }

            // most files go the fast way; one it does not take is read again in full, which names every problem
            if (ContentEncoding.IsSound(text.Span) && ContentReader.TryReadPlainScene(this, session, path, mode, text, errors) is { } plain)
            {
                return plain;
            }

            using var doc = ContentReader.Parse(text, path, errors);
            return doc is null ? null : new ContentReader(this, session, path, mode, errors).ReadScene(doc.RootElement);
        }
        finally
        {
            // the model holds nothing of the text
            if (rented is not null)
            {
                ContentReader.ReturnText(rented);
            }
        }
    }

    /// <summary>An asset for a reference in another file; null with the problem to report at the reference.</summary>
    internal Asset? LoadAssetFor(string path, ReadSession session, ContentErrors errors, out string? problem)
    {
        problem = null;
        if (TextureAssets.IsTexturePath(path))
        {
            return _textures.TryLoad(path, out problem);
        }

        lock (_assetGate)
        {
            if (_assets.TryGetValue(path, out var cached))
            {
                return cached;
            }

            if (!Exists(path))
            {
                problem = $"asset file {path} does not exist";
                return null;
            }

            if (session.AssetsInProgress.Contains(path))
            {
                problem = $"asset {path} refers back to itself";
                return null;
            }

            var asset = session.FailedAssets.Contains(path) ? null : LoadAssetFile(path, session, errors);
            if (asset is null)
            {
                session.FailedAssets.Add(path);
                problem = $"asset {path} could not be loaded";
            }

            return asset;
        }
    }

    /// <summary>A checked template for a reference in another file; null with the problem, or null and no problem while that template is itself being read.</summary>
    internal SceneModel? TemplateFor(string path, ReadSession session, ContentErrors errors, out string? problem)
    {
        problem = null;
        lock (_templateGate)
        {
            if (_templates.TryGetValue(path, out var cached))
            {
                return cached;
            }
        }

        if (session.TemplatesInProgress.Contains(path))
        {
            return null;
        }

        if (!Exists(path))
        {
            problem = $"template file {path} does not exist";
            return null;
        }

        if (session.FailedTemplates.Contains(path))
        {
            problem = $"template {path} could not be loaded";
            return null;
        }

        var own = new ContentErrors();
        session.TemplatesInProgress.Add(path);
        SceneModel? model;
        try
        {
            model = ReadSceneFile(path, ReadMode.Template, session, own);
        }
        finally
        {
            session.TemplatesInProgress.Remove(path);
        }

        if (own.Count > 0 || model is null)
        {
            errors.AddRange(own);
            session.FailedTemplates.Add(path);
            problem = $"template {path} could not be loaded";
            return null;
        }

        lock (_templateGate)
        {
            _templates.TryAdd(path, model);
            return _templates[path];
        }
    }

    /// <summary>The inactive stand-in object that template fields hold (main thread); built once per runtime.</summary>
    internal SceneObject? Prototype(string path)
    {
        if (_prototypes.TryGetValue(path, out var existing) && !existing.destroyed)
        {
            return existing;
        }

        var model = TemplateOrReport(path);
        if (model is null)
        {
            return null;
        }

        _prototypeScene ??= new Scene("templates", -1);
        return ContentBuilder.Build(this, model, _prototypeScene, null, prototype: true, root =>
        {
            _prototypes[path] = root;
            _prototypeInfo.AddOrUpdate(root, new PrototypeInfo(path, model.Root!.Active));
        });
    }

    internal void Report(string message) => Report([message]);

    /// <summary>Logs at once on the main thread; from a background read the messages wait for the next frame.</summary>
    internal void Report(IEnumerable<string> messages)
    {
        if (Environment.CurrentManagedThreadId == _ownerThread)
        {
            FlushErrors();
            foreach (var m in messages)
            {
                Runtime.Log.Error(m);
            }
        }
        else
        {
            foreach (var m in messages)
            {
                _pendingErrors.Enqueue(m);
            }
        }
    }

    private void FlushErrors()
    {
        while (_pendingErrors.TryDequeue(out var m))
        {
            Runtime.Log.Error(m);
        }
    }

    private SceneModel? TemplateOrReport(string path)
    {
        var errors = new ContentErrors();
        var model = TemplateFor(path, new ReadSession(), errors, out _);
        if (model is not null)
        {
            return model;
        }

        if (!Exists(path))
        {
            errors.Add(path, "", "file not found");
        }

        Report(errors.Messages);
        return null;
    }

    /// <summary>Reads, checks and binds an asset file (caller holds the asset lock).</summary>
    private Asset? LoadAssetFile(string path, ReadSession session, ContentErrors errors)
    {
        var own = new ContentErrors();
        session.AssetsInProgress.Add(path);
        byte[]? rented = null;
        try
        {
            // the asset holds nothing of the text, so it is read into a pooled buffer given back below
            var read = ContentReader.ReadText(this, path, own, pooled: true, out rented) is { } text ? ReadAssetText(text, path, session, own) : null;
            if (read is not { } found || own.Count > 0)
            {
                errors.AddRange(own);
                return null;
            }

            var resolver = new AssetResolver(path, own);
            var values = new (ContentMember Member, object? Value, ContentPath Path)[found.Fields.Count];
            var takesUtf8 = typeof(IUtf8ContentText).IsAssignableFrom(found.Type);
            for (var i = 0; i < values.Length; i++)
            {
                // a long text waits as its bytes for an asset that takes them so (the text stays read until the asset is made)
                var (member, node, at) = found.Fields[i];
                values[i] = (member, node is Utf8TextNode && takesUtf8 && member.CtorIndex < 0 ? node : node.Evaluate(resolver), at);
            }

            Asset asset;
            try
            {
                asset = (Asset)ContentShape.Of(found.Type).Create(values);
            }
            catch (TargetInvocationException ex)
            {
                own.Add(path, "type", $"{found.Type.Name} could not be made: {ex.InnerException?.Message}");
                errors.AddRange(own);
                return null;
            }

            asset.assetPath = path;
            asset.name = AssetName(path);
            foreach (var (member, value, at) in values)
            {
                if (member.CtorIndex >= 0)
                {
                    continue;
                }

                if (value is Utf8TextNode longText)
                {
                    if (((IUtf8ContentText)asset).TrySetUtf8(member.Name, longText.Utf8.Span))
                    {
                        continue;
                    }

                    ContentBinding.Set(member, asset, longText.Evaluate(resolver), resolver, at);
                    continue;
                }

                ContentBinding.Set(member, asset, value, resolver, at);
            }

            if (own.Count == 0 && asset is ICheckedAsset checkedAsset)
            {
                checkedAsset.Check((at, problem) => own.Add(path, at, problem));
            }

            if (own.Count > 0)
            {
                errors.AddRange(own);
                return null;
            }

            _assets[path] = asset;
            return asset;
        }
        finally
        {
            session.AssetsInProgress.Remove(path);
            if (rented is not null)
            {
                ContentReader.ReturnText(rented);
            }
        }
    }

    /// <summary>An asset file's type and checked field values: the fast way when the file is plain, else the full way, which names every problem.</summary>
    private (Type Type, List<(ContentMember Member, ValueNode Value, ContentPath Path)> Fields)? ReadAssetText(ReadOnlyMemory<byte> text, string path, ReadSession session, ContentErrors errors)
    {
        var quiet = new ContentErrors();
        if (ContentEncoding.IsSound(text.Span) && new ContentReader(this, session, path, ReadMode.Asset, quiet).TryStreamAsset(text) is { } plain && quiet.Count == 0)
        {
            return plain;
        }

        using var doc = ContentReader.Parse(text, path, errors);
        return doc is null ? null : new ContentReader(this, session, path, ReadMode.Asset, errors).ReadAsset(doc.RootElement);
    }

    private void WriteFile(string path, string text)
    {
        // a crash never leaves half a file
        AtomicFile.WriteAllText(FullPath(path), text);
    }

    private sealed record PrototypeInfo(string Path, bool Active);

    /// <summary>Asset files hold no scene references (the reader refuses them), so there is nothing to resolve.</summary>
    private sealed class AssetResolver(string file, ContentErrors errors) : IValueResolver
    {
        public object? ResolveReference(ReferenceNode node) => null;

        public object? ResolveTemplate(TemplateNode node) => null;

        public void Error(string path, string problem) => errors.Add(file, path, problem);
    }
}
