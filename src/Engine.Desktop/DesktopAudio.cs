using Raylib_cs;

namespace Openfield.Engine.Desktop;

/// <summary>
/// The window library's audio device for one run of a runtime: opened when the run starts and
/// handed to the runtime's <see cref="AudioSettings"/>, which sets the kept master volume on it.
/// A machine without sound gets no device; the settings keep the volume and say so once.
/// </summary>
internal sealed class DesktopAudio : IAudioDevice, IDisposable
{
    private readonly AudioSettings _settings;

    private DesktopAudio(AudioSettings settings)
    {
        _settings = settings;
    }

    /// <summary>Opens the device and attaches it to the runtime's settings; none when the machine has no sound.</summary>
    public static DesktopAudio? Open(Runtime runtime)
    {
        // a machine without sound makes the library print its failures; they are not the game's
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                return null;
            }
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        var settings = AudioSettings.Of(runtime);
        var audio = new DesktopAudio(settings);
        settings.Attach(audio);
        return audio;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Dispose()
    {
        _settings.Detach(this);
        Raylib.CloseAudioDevice();
    }
}
