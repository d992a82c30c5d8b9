namespace Openfield.Engine;

/// <summary>A sound output opened by the host (the window library's audio device).</summary>
public interface IAudioDevice
{
    /// <summary>Sets the device's master volume, 0 (silent) to 1 (full).</summary>
    void SetMasterVolume(float volume);
}
