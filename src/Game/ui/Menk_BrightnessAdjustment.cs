using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>The brightness slider of the settings: the scene's ambient light follows the slider.</summary>
public sealed class Menk_BrightnessAdjustment : Component
{
    public Slider? Brightness;

    /// <summary>Bound to the slider's value change; reads the slider itself, the argument is not used.</summary>
    public void bAdj(float brightnessValue)
    {
        var v = Wired.Need(Brightness, this, nameof(Brightness)).value;
        runtime.Services.Get<RenderSettings>().SetBrightnessAmbient(v);
    }
}
