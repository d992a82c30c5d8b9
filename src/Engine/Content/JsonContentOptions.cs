namespace Openfield.Engine;

/// <summary>
/// Limits of the content reader. A scene or template past them is refused with an error that
/// names the file and the limit, so a broken or hostile file cannot hold up the game.
/// </summary>
public sealed class JsonContentOptions
{
    private readonly int _maxObjects = 1_000_000;
    private readonly int _maxDepth = 100_000;

    /// <summary>Objects one scene or template file may hold.</summary>
    public int MaxObjects
    {
        get => _maxObjects;
        init => _maxObjects = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(MaxObjects), value, "a file may hold at least one object");
    }

    /// <summary>Levels of parents and children in one file; a top-level object is level 1.</summary>
    public int MaxDepth
    {
        get => _maxDepth;
        init => _maxDepth = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(MaxDepth), value, "a hierarchy has at least one level");
    }
}
