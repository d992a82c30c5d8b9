using System.Globalization;
using System.Text;

namespace Openfield.Kest;

/// <summary>Where in a saved value we are, turned into text only when an error needs it.</summary>
internal sealed class KestPath
{
    private readonly KestPath? parent;
    private readonly string? name;
    private readonly int index;

    // a root's text in pieces, joined only when an error asks for it
    private readonly string? keyOf;
    private readonly string? where;

    private KestPath(KestPath? parent, string? name, int index)
    {
        this.parent = parent;
        this.name = name;
        this.index = index;
    }

    private KestPath(string key, string preposition, string where)
    {
        index = -1;
        keyOf = key;
        name = preposition;
        this.where = where;
    }

    /// <summary>The start of a path: what is being read or written, such as "key 'hp' in '/saves/a.kest'".</summary>
    public static KestPath Root(string what) => new(null, what, -1);

    /// <summary>The path of a key: "key '&lt;key&gt;' &lt;preposition&gt; &lt;where&gt;", as text only when it is shown.</summary>
    public static KestPath Key(string key, string preposition, string where) => new(key, preposition, where);

    private string RootText => keyOf is null ? name ?? "" : $"key '{keyOf}' {name} {where}";

    public KestPath Member(string memberName) => new(this, memberName, -1);

    public KestPath Item(int itemIndex) => new(this, null, itemIndex);

    public override string ToString()
    {
        var segments = new List<KestPath>();
        var root = this;
        while (root.parent is not null)
        {
            segments.Add(root);
            root = root.parent;
        }
        if (segments.Count == 0)
        {
            return root.RootText;
        }
        var text = new StringBuilder(root.RootText).Append(", at ");
        for (var i = segments.Count - 1; i >= 0; i--)
        {
            var s = segments[i];
            if (s.name is null)
            {
                text.Append('[').Append(s.index.ToString(CultureInfo.InvariantCulture)).Append(']');
            }
            else
            {
                if (i != segments.Count - 1)
                {
                    text.Append('.');
                }
                text.Append(s.name);
            }
        }
        return text.ToString();
    }
}
