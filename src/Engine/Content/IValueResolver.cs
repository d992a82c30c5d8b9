namespace Openfield.Engine;

/// <summary>Turns references in a value into the objects of one build.</summary>
internal interface IValueResolver
{
    object? ResolveReference(ReferenceNode node);

    object? ResolveTemplate(TemplateNode node);

    void Error(string path, string problem);
}
