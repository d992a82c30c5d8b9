namespace Openfield.Engine;

/// <summary>A long text of an asset file, kept as the file's own bytes (no escapes) until it is set; only as long as the file's text is.</summary>
internal sealed class Utf8TextNode(ReadOnlyMemory<byte> utf8) : ValueNode
{
    public ReadOnlyMemory<byte> Utf8 { get; } = utf8;

    public override object? Evaluate(IValueResolver resolver) => System.Text.Encoding.UTF8.GetString(Utf8.Span);
}
