namespace Openfield.Engine;

/// <summary>
/// A record that checks its own values when a content file gives it (a sprite's rectangle inside
/// its texture, a material's shader name). The reader builds a trial copy from the file's values
/// and asks it; a problem is an error at the record's JSON path and the file does not load.
/// References to scene objects are not resolved yet in the trial copy and read as null.
/// </summary>
public interface IContentCheck
{
    /// <summary>What is wrong, or null when the record is fine.</summary>
    string? CheckContent();
}

/// <summary>Runs <see cref="IContentCheck"/> on a record while its file is read.</summary>
internal static class ContentChecks
{
    public static string? Problem(ObjectNode node, Type type)
    {
        if (!typeof(IContentCheck).IsAssignableFrom(type))
        {
            return null;
        }

        // a record that cannot be made reports that itself when it is built
        return node.Evaluate(new TrialResolver()) is IContentCheck check ? check.CheckContent() : null;
    }

    private sealed class TrialResolver : IValueResolver
    {
        public object? ResolveReference(ReferenceNode node) => null;

        public object? ResolveTemplate(TemplateNode node) => null;

        public void Error(string path, string problem)
        {
        }
    }
}
