namespace Openfield.Engine.Inspector;

/// <summary>What saving a scene's edits did: whether the file was written, how many values changed in it, and a line to show.</summary>
public sealed record SceneSaveResult(bool Ok, int Changed, string Message);
