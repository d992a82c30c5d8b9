namespace Openfield.Engine;

/// <summary>A scene that has been read and checked but not yet built; building it cannot fail on bad content.</summary>
public abstract class PreparedScene
{
    protected PreparedScene(string path)
    {
        Path = path;
    }

    public string Path { get; }
}
