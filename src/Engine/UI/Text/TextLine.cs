namespace Openfield.Engine.UI;

/// <summary>One line of laid-out text.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width);
