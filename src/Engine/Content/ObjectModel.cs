using System.Numerics;

namespace Openfield.Engine;

internal sealed class ObjectModel(int index, string id)
{
    public int Index { get; } = index;

    public string Id { get; } = id;

    // made once: every problem and field of the object starts with it
    public string Path => field ??= $"objects[{Index}]";

    public string Name { get; set; } = id;

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool Active { get; set; } = true;

    public string? ParentId { get; set; }

    /// <summary>The object <see cref="ParentId"/> names, once the reader has checked it.</summary>
    public ObjectModel? Parent { get; set; }

    /// <summary>Levels from the top (a top-level object is 1), worked out with the parents; 0 before, -1 while being worked out.</summary>
    public int Depth { get; set; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Where the object stands in its model's list of objects.</summary>
    public int Slot { get; set; }

    // most objects of a large scene have no components: the list is made with the first
    private List<ComponentModel>? _components;

    public IReadOnlyList<ComponentModel> Components => (IReadOnlyList<ComponentModel>?)_components ?? [];

    public void AddComponent(ComponentModel component) => (_components ??= []).Add(component);
}
