namespace Openfield.Engine;

/// <summary>
/// An asset that takes a long text field straight from its file's UTF-8 bytes, so that the
/// reader makes no string of it (a tile's encoded heights are most of its file).
/// </summary>
internal interface IUtf8ContentText
{
    /// <summary>Sets <paramref name="member"/> from its text as UTF-8 (sound, without escapes); false to be given the text as a string instead, as any other field is.</summary>
    bool TrySetUtf8(string member, ReadOnlySpan<byte> utf8);
}
