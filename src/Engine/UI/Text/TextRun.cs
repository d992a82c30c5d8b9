namespace Openfield.Engine.UI;

/// <summary>A piece of one line in one style, placed from the line's left edge.</summary>
public readonly record struct TextRun(string Text, bool Bold, float X, float Width);
