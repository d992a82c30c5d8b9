namespace Openfield.Engine;

/// <summary>A scene or template file after reading and checking: everything building needs, nothing that can fail on bad content.</summary>
internal sealed class SceneModel(string file)
{
    public string File { get; } = file;

    public List<string> Tags { get; } = [];

    public List<(int Layer, string Name)> Layers { get; } = [];

    public List<ObjectModel> Objects { get; } = [];

    public Dictionary<string, ObjectModel> ObjectIds { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ComponentModel> ComponentIds { get; } = new(StringComparer.Ordinal);

    /// <summary>The first object without a parent: a template's root.</summary>
    public ObjectModel? Root => Objects.FirstOrDefault(o => o.ParentId is null);
}
