namespace Openfield.Engine;

/// <summary>A scene file read and checked by <see cref="JsonContent"/>, waiting to be built.</summary>
internal sealed class ContentScene(string path, SceneModel model) : PreparedScene(path)
{
    public SceneModel Model { get; } = model;
}
