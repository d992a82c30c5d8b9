namespace Openfield.Engine;

/// <summary>An open scene: its path, name, place in the build list and root objects.</summary>
public sealed class Scene
{
    // scenes of many top-level objects add and remove them in order; both stay cheap
    private readonly OrderedList<SceneObject> _roots = [];
    private readonly SortedSet<int> _namedLayers = [];

    internal Scene(string path, int buildIndex)
    {
        this.path = path;
        name = System.IO.Path.GetFileNameWithoutExtension(path);
        this.buildIndex = buildIndex;
    }

    /// <summary>Path relative to the content folder, with forward slashes, e.g. "scenes/World.json".</summary>
    public string path { get; }

    public string name { get; }

    /// <summary>Index in the build's scene list, -1 when the scene is not listed.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; }

    public int rootCount => _roots.Count;

    public SceneObject[] GetRootGameObjects() => _roots.ToArray();

    internal IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (obj.RootOf != this)
        {
            _roots.Add(obj);
            obj.RootOf = this;
        }
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.RootOf == this)
        {
            _roots.Remove(obj);
            obj.RootOf = null;
        }
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Layers whose names the scene's file carries even when none of its objects is on them (the scene's own part of the layer table).</summary>
    public IReadOnlyCollection<int> namedLayers => _namedLayers;

    /// <summary>Keeps the layer's name with the scene when it is written, whether or not one of its objects is on it.</summary>
    public void NameLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
        }

        _namedLayers.Add(layer);
    }

    public override string ToString() => path;
}
