namespace Openfield.Engine;

/// <summary>{"$ref": id} or {"$ref": id, "component": type}.</summary>
internal sealed class ReferenceNode(string id, Type? component, ContentTypeInfo target, string path) : ValueNode
{
    public string Id { get; } = id;

    public Type? ComponentType { get; } = component;

    public ContentTypeInfo Target { get; } = target;

    public string Path { get; } = path;

    public override object? Evaluate(IValueResolver resolver) => resolver.ResolveReference(this);
}
