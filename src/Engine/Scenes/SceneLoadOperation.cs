namespace Openfield.Engine;

/// <summary>A background scene load. The scene is read off the main thread; it is built once activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string path, LoadSceneMode mode)
    {
        Path = path;
        Mode = mode;
    }

    public string Path { get; }

    public LoadSceneMode Mode { get; }

    internal Task<PreparedScene?>? Reading { get; set; }

    /// <summary>While false the loaded scene waits at 0.9 progress (loading screens hold it back).</summary>
    public bool allowSceneActivation { get; set; } = true;

    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>True when the scene could not be read; the error has been logged.</summary>
    public bool failed { get; internal set; }

    public Scene? scene { get; internal set; }

    public event Action<SceneLoadOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        progress = 1f;
        completed?.Invoke(this);
    }
}
