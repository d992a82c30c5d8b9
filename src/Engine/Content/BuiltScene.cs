namespace Openfield.Engine;

/// <summary>A scene made by code rather than read from a file (tests, generated tiles).</summary>
public sealed class BuiltScene(string path, Action<Scene> build) : PreparedScene(path)
{
    public Action<Scene> Build { get; } = build;
}
