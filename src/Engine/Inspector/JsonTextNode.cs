namespace Openfield.Engine.Inspector;

/// <summary>A JSON value located in its file's text: where it starts and ends, and what it holds.</summary>
public sealed class JsonTextNode
{
    internal JsonTextNode(JsonTextNodeKind kind, int start)
    {
        Kind = kind;
        Start = start;
    }

    public JsonTextNodeKind Kind { get; }

    /// <summary>Offset of the value's first character.</summary>
    public int Start { get; }

    /// <summary>Offset just after the value's last character.</summary>
    public int End { get; internal set; }

    /// <summary>A string's decoded text; null for other values.</summary>
    public string? Text { get; internal set; }

    /// <summary>An object's members in file order (offset of the key's opening quote, the key, the value).</summary>
    public List<(int KeyStart, string Key, JsonTextNode Value)> Members { get; } = [];

    public List<JsonTextNode> Items { get; } = [];

    /// <summary>Offset of the closing bracket of an object or array.</summary>
    public int Close => End - 1;

    public JsonTextNode? this[string key] => Members.FirstOrDefault(m => m.Key == key).Value;

    public JsonTextNode? this[int index] => index >= 0 && index < Items.Count ? Items[index] : null;

    public override string ToString() => $"{Kind} [{Start}, {End})";
}

public enum JsonTextNodeKind
{
    Object,
    Array,
    String,
    Number,
    Literal,
}
