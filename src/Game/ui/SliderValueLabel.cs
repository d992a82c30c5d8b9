using System.Globalization;
using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>Shows a slider's value beside it, scaled and rounded in the player's culture ("50%", "2.5 px").</summary>
public sealed class SliderValueLabel : Component
{
    public Slider? slider;
    public Text? label;

    /// <summary>The value is multiplied by this before it is shown (100 for a percentage).</summary>
    public float scale = 100f;

    public int decimals;

    public string suffix = "%";

    protected override void LateUpdate()
    {
        var value = Wired.Need(slider, this, nameof(slider)).value * scale;
        Wired.Need(label, this, nameof(label)).text = value.ToString("F" + Math.Clamp(decimals, 0, 6).ToString(CultureInfo.InvariantCulture), CultureInfo.CurrentCulture) + suffix;
    }
}
