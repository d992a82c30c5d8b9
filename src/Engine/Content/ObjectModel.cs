using System.Numerics;

namespace Openfield.Engine;

internal sealed class ObjectModel(int index, string id)
{
    public int Index { get; } = index;

    public string Id { get; } = id;

    public string Path => $"objects[{Index}]";

    public string Name { get; set; } = id;

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool Active { get; set; } = true;

    public string? ParentId { get; set; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentModel> Components { get; } = [];
}
