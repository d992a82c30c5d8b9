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

    /// <summary>
    /// Makes the content reader of the runtime from the runtime and <see cref="ContentRoot"/>
    /// (<see cref="JsonContent.Reader"/> for the game's files). Without one the runtime reads no
    /// content and says so when asked to.
    /// </summary>
    public Func<Runtime, string?, IContent>? ContentReader { get; init; }

    /// <summary>Write the log to the console as well.</summary>
    public bool ConsoleLog { get; init; }
}
