namespace Openfield.Game;

/// <summary>
/// What content/boot.json says: the first scene, the scenes opened beside it at start, the
/// scenes opened beside a scene each time it loads, and where Esc goes back to from a scene.
/// </summary>
public sealed record BootFile(
    string? Start,
    IReadOnlyList<string> Additive,
    IReadOnlyDictionary<string, IReadOnlyList<string>> With,
    IReadOnlyDictionary<string, string> Back)
{
    public static BootFile Empty { get; } = new(null, [], new Dictionary<string, IReadOnlyList<string>>(), new Dictionary<string, string>());
}
