namespace Openfield.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder for saves, settings and logs. Tests give a temporary one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The content folder (scenes, templates, assets).</summary>
    public string? ContentRoot { get; init; }

    public int? Seed { get; init; }

    public float? FixedFrameTime { get; init; }

    /// <summary>Rethrow exceptions from components instead of logging and disabling them.</summary>
    public bool StrictMode { get; init; }

    public bool IsPlaying { get; init; } = true;

    public Func<long>? UtcClock { get; init; }

    /// <summary>Write the log to the console as well.</summary>
    public bool ConsoleLog { get; init; }
}
