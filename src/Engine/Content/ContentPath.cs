namespace Openfield.Engine;

/// <summary>
/// A JSON path whose text is put together only when a message needs it: nearly every value read
/// has no problem, and a string per value was most of what a read allocated.
/// </summary>
internal readonly struct ContentPath
{
    private readonly Node? _parent;
    private readonly string? _name;
    private readonly int _index;

    public ContentPath(string text)
    {
        _name = text;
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
    public Node Share() => new(this);

    public ContentPath Member(string name) => new(Share(), name, -1);

    public ContentPath Index(int index) => new(Share(), null, index);

    public static ContentPath Member(Node parent, string name) => new(parent, name, -1);

    public static ContentPath Index(Node parent, int index) => new(parent, null, index);

    public override string ToString() =>
        _parent is null ? _name ?? ""
        : _name is not null ? ContentText.Member(_parent.Text, _name)
        : ContentText.Index(_parent.Text, _index);

    /// <summary>A path that paths below it point at; its text is made once, when first asked for.</summary>
    internal sealed class Node(ContentPath path)
    {
        public string Text => field ??= path.ToString();
    }
}
