namespace Openfield.Engine;

/// <summary>Static facade over the current runtime's master volume.</summary>
public static class AudioListener
{
    /// <summary>Master volume, 0 to 1 (clamped).</summary>
    public static float volume
    {
        get => AudioSettings.Of(Runtime.Current).volume;
        set => AudioSettings.Of(Runtime.Current).volume = value;
    }
}
