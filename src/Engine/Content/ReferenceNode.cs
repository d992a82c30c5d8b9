namespace Openfield.Engine;

/// <summary>{"$ref": id} or {"$ref": id, "component": type}.</summary>
internal sealed class ReferenceNode(string id, Type? component, ContentTypeInfo target, ContentPath path) : ValueNode
{
    public string Id { get; } = id;

    public Type? ComponentType { get; } = component;

    public ContentTypeInfo Target { get; } = target;

    /// <summary>Where the value stands in its file, for messages; its text is made when first asked for.</summary>
    public string Path => field ??= path.ToString();

    public override object? Evaluate(IValueResolver resolver) => resolver.ResolveReference(this);
}
