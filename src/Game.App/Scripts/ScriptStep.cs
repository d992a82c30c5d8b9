namespace Openfield.App.Scripts;

/// <summary>One step of an input script, with the line it came from.</summary>
public abstract record ScriptStep(int Line);

/// <summary>Lets game time pass: as many frames as the seconds take at the fixed frame time.</summary>
public sealed record WaitStep(int Line, float Seconds) : ScriptStep(Line);

public sealed record FramesStep(int Line, int Count) : ScriptStep(Line);

/// <summary>A key or mouse button goes down or up; it stays so until another step changes it.</summary>
public sealed record KeyStep(int Line, Openfield.Engine.KeyCode Key, bool Down) : ScriptStep(Line);

/// <summary>Moves the pointer, in window pixels from the top-left corner as a player sees them.</summary>
public sealed record MouseMoveStep(int Line, float X, float Y) : ScriptStep(Line);

public sealed record ScrollStep(int Line, float Amount) : ScriptStep(Line);

public sealed record ScreenshotStep(int Line, string Name) : ScriptStep(Line);

public sealed record DumpStep(int Line, string Name) : ScriptStep(Line);

public sealed record LogStep(int Line, string Text) : ScriptStep(Line);

public sealed record QuitStep(int Line) : ScriptStep(Line);
