namespace Openfield.Engine;

/// <summary>{"$template": path} bound to an object, transform or component: the template's prototype.</summary>
internal sealed class TemplateNode(string template, ContentTypeInfo target, ContentPath path) : ValueNode
{
    public string Template { get; } = template;

    public ContentTypeInfo Target { get; } = target;

    /// <summary>Where the value stands in its file, for messages; its text is made when first asked for.</summary>
    public string Path => field ??= path.ToString();

    public override object? Evaluate(IValueResolver resolver) => resolver.ResolveTemplate(this);
}
