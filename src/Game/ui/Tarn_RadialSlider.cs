using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>A radial image that fills like its slider: each frame the slider's value becomes the image's fill amount.</summary>
public sealed class Tarn_RadialSlider : Component
{
    [Header("OBJECTS")]
    public Image? sliderImage;
    public Slider? baseSlider;

    private float currentValue;

    protected override void Update()
    {
        currentValue = Wired.Need(baseSlider, this, nameof(baseSlider)).value;
        Wired.Need(sliderImage, this, nameof(sliderImage)).fillAmount = currentValue;
    }
}
