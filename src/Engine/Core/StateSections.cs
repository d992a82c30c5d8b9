using System.Collections;

namespace Openfield.Engine;

/// <summary>
/// Named views of the game's state that diagnostics read (the state dumps of scripted runs):
/// each takes the runtime and returns something serialisable. Game code adds its own; they are
/// listed in the order they were first added.
/// </summary>
public sealed class StateSections : IEnumerable<KeyValuePair<string, Func<Runtime, object?>>>
{
    private readonly Dictionary<string, Func<Runtime, object?>> _sections = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    /// <summary>The section of that name; setting one again replaces it in its place.</summary>
    public Func<Runtime, object?> this[string name]
    {
        get => _sections.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No state section named '{name}'");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_sections.TryAdd(name, value))
            {
                _order.Add(name);
            }
            else
            {
                _sections[name] = value;
            }
        }
    }

    public int Count => _order.Count;

    public bool Contains(string name) => _sections.ContainsKey(name);

    public bool Remove(string name) => _sections.Remove(name) && _order.Remove(name);

    public IEnumerator<KeyValuePair<string, Func<Runtime, object?>>> GetEnumerator()
    {
        foreach (var name in _order.ToArray())
        {
            yield return new KeyValuePair<string, Func<Runtime, object?>>(name, _sections[name]);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
