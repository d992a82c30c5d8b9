namespace Openfield.Engine;

/// <summary>
/// The image files under content/ (content/textures/...) as textures, each read once per
/// runtime and shared. Content references (<c>{ "$asset": "textures/crate.png" }</c>) and
/// materials' <see cref="Material.texturePath"/> come here. Safe from any thread.
/// </summary>
public sealed class TextureAssets
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _failed = new(StringComparer.Ordinal);
    private readonly Logger? _log;

    public TextureAssets(string contentRoot, Logger? log = null)
    {
        // a runtime without content has no folder to read from, only textures put in by code
        Root = contentRoot.Length == 0 ? "" : Path.GetFullPath(contentRoot);
        _log = log;
    }

    /// <summary>The content folder paths are relative to; empty for a runtime without content.</summary>
    public string Root { get; }

    /// <summary>The runtime's texture store (made on first use, on the main thread).</summary>
    public static TextureAssets Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new TextureAssets(runtime.Content.Root, runtime.Log));

    /// <summary>Whether a content path names an image file rather than a JSON asset.</summary>
    public static bool IsTexturePath(string path) => path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>The texture of a content path; null with the problem (missing or unreadable file).</summary>
    public Texture2D? TryLoad(string path, out string? problem)
    {
        path = Normalize(path);
        lock (_gate)
        {
            if (_loaded.TryGetValue(path, out var cached))
            {
                problem = null;
                return cached;
            }

            if (_failed.TryGetValue(path, out problem))
            {
                return null;
            }

            var texture = Read(path, out problem);
            if (texture is null)
            {
                _failed[path] = problem!;
                return null;
            }

            _loaded[path] = texture;
            return texture;
        }
    }

    /// <summary>The texture of a content path; null when it cannot be read, with the problem logged once.</summary>
    public Texture2D? Load(string path)
    {
        bool reported;
        lock (_gate)
        {
            reported = _failed.ContainsKey(Normalize(path));
        }

        var texture = TryLoad(path, out var problem);
        if (texture is null && !reported)
        {
            _log?.Error($"{Normalize(path)}: {problem}");
        }

        return texture;
    }

    /// <summary>Stands a texture made by code in for a path (tests, generated pictures).</summary>
    public void Put(string path, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        path = Normalize(path);
        texture.assetPath = path;
        lock (_gate)
        {
            _failed.Remove(path);
            _loaded[path] = texture;
        }
    }

    private Texture2D? Read(string path, out string? problem)
    {
        var full = Root.Length == 0 ? "" : Path.GetFullPath(Path.Combine(Root, path));
        if (full.Length == 0 || !File.Exists(full))
        {
            problem = $"texture file {path} does not exist";
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (IOException ex)
        {
            problem = $"texture file {path} could not be read: {ex.Message}";
            return null;
        }

        var texture = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(path), assetPath = path };
        if (!PngFile.TryDecodeInto(texture, bytes, out var why))
        {
            problem = $"texture file {path} could not be decoded: {why}";
            return null;
        }

        problem = null;
        return texture;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
