namespace Openfield.Engine;

/// <summary>{"$template": path} bound to an object, transform or component: the template's prototype.</summary>
internal sealed class TemplateNode(string template, ContentTypeInfo target, string path) : ValueNode
{
    public string Template { get; } = template;

    public ContentTypeInfo Target { get; } = target;

    public string Path { get; } = path;

    public override object? Evaluate(IValueResolver resolver) => resolver.ResolveTemplate(this);
}
