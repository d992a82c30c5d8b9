namespace Openfield.Engine;

/// <summary>One top-level read: which files it has already reported or is in the middle of.</summary>
internal sealed class ReadSession
{
    public HashSet<string> FailedAssets { get; } = new(StringComparer.Ordinal);

    public HashSet<string> FailedTemplates { get; } = new(StringComparer.Ordinal);

    public HashSet<string> AssetsInProgress { get; } = new(StringComparer.Ordinal);

    public HashSet<string> TemplatesInProgress { get; } = new(StringComparer.Ordinal);
}
