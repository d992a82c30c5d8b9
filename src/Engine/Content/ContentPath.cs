namespace Openfield.Engine;

/// <summary>
/// A JSON path whose text is put together only when a message needs it: nearly every value read
/// has no problem, and a string per value was most of what a read allocated.
/// </summary>
internal readonly struct ContentPath
{
    // text alone: no parent; a node's own path: a parent and index -1; else a member (name) or an item (index) below the parent
    private readonly Node? _parent;
    private readonly string? _name;
    private readonly int _index;

    public ContentPath(string text)
    {
        _name = text;
        _index = -1;
    }

    public ContentPath(Node node)
    {
        _parent = node;
        _index = -1;
    }

    private ContentPath(Node parent, string? name, int index)
    {
        _parent = parent;
        _name = name;
        _index = index;
    }

    public static implicit operator ContentPath(string text) => new(text);

    /// <summary>This path made shareable, for a value whose members each get a path below it.</summary>
    public Node Share() => _parent is not null && _name is null && _index < 0 ? _parent : new Node(this);

    public ContentPath Member(string name) => new(Share(), name, -1);

    public ContentPath Index(int index) => new(Share(), null, index);

    public static ContentPath Member(Node parent, string name) => new(parent, name, -1);

    public static ContentPath Index(Node parent, int index) => new(parent, null, index);

    public override string ToString() =>
        _parent is null ? _name ?? ""
        : _name is not null ? ContentText.Member(_parent.Text, _name)
        : _index >= 0 ? ContentText.Index(_parent.Text, _index)
        : _parent.Text;

    /// <summary>A path that paths below it point at; its text is made once, when first asked for.</summary>
    internal sealed class Node
    {
        private readonly ContentPath _path;
        private readonly object? _state;
        private readonly Func<object, string>? _make;

        public Node(ContentPath path) => _path = path;

        /// <summary>A path whose text <paramref name="make"/> puts together from <paramref name="state"/>.</summary>
        public Node(object state, Func<object, string> make)
        {
            _state = state;
            _make = make;
        }

        public string Text => field ??= _make is not null ? _make(_state!) : _path.ToString();
    }
}
