/*
 * Holds the known tag names in one set, seeded with seven defaults, that Define grows and
 * IsDefined queries by exact, case-sensitive match.
 */
namespace Openfield.Engine;

/// <summary>The project's tags; scenes may only use tags defined here.</summary>
public sealed class TagRegistry
{
    private readonly HashSet<string> _tags = ["Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController"];

    public IReadOnlyCollection<string> All => _tags;

    public bool IsDefined(string tag) => _tags.Contains(tag);

    public void Define(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag))
        {
            throw new ArgumentException("A tag needs a name", nameof(tag));
        }

        // A set ignores duplicates, so defining "Player" again changes nothing.
        _tags.Add(tag);
    }
}
