using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>The master volume slider of the settings page: its value event is bound to <see cref="VolumeControl"/>. Stores nothing.</summary>
public sealed class Menk_Volume : Component
{
    /// <summary>Sets the master audio volume (0 to 1; the engine clamps what lies outside).</summary>
    public void VolumeControl(float volumeControl) => AudioSettings.Of(runtime).volume = volumeControl;
}
