/*
 * Describes one component of a model until ContentBuilder creates it from Type, applies Enabled
 * before attaching it, and evaluates Fields once all components exist.
 */
namespace Openfield.Engine;

internal sealed class ComponentModel(ObjectModel owner, int index, Type type)
{
    public ObjectModel Owner { get; } = owner;

    public int Index { get; } = index;

    public Type Type { get; } = type;

    public string Path => field ??= $"{Owner.Path}.components[{Index}]";

    public string? Id { get; set; }

    public bool Enabled { get; set; } = true;

    public List<(ContentMember Member, ValueNode Value, ContentPath Path)> Fields { get; } = [];
}
