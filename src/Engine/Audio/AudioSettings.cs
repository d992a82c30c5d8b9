using System.Globalization;

namespace Openfield.Engine;

/// <summary>
/// The master volume of one runtime, kept whether or not a sound device is open: a device that
/// the host opens later gets the volume set before it. Without a device the first change is
/// logged once, so a silent machine says why it is silent and no more.
/// </summary>
public sealed class AudioSettings
{
    private readonly Logger _log;
    private float _volume = 1f;
    private bool _toldNoDevice;

    public AudioSettings(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <summary>The settings of a runtime, made the first time they are asked for.</summary>
    public static AudioSettings Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new AudioSettings(runtime.Log));
    }

    /// <summary>Master volume within 0 to 1; values outside are clamped, NaN counts as silent.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
            if (Device is { } device)
            {
                device.SetMasterVolume(_volume);
            }
            else if (!_toldNoDevice)
            {
                _toldNoDevice = true;
                _log.Info(string.Create(CultureInfo.InvariantCulture, $"No sound device is open: the master volume {_volume:0.###} is kept and applied when one opens"));
            }
        }
    }

    /// <summary>The open sound device, if any.</summary>
    public IAudioDevice? Device { get; private set; }

    /// <summary>The host opened a device: it gets the kept volume at once.</summary>
    public void Attach(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Device = device;
        device.SetMasterVolume(_volume);
    }

    /// <summary>The host closed its device; the volume stays kept.</summary>
    public void Detach(IAudioDevice device)
    {
        if (ReferenceEquals(Device, device))
        {
            Device = null;
        }
    }
}
