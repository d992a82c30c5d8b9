using System.Globalization;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// Keeps the settings page's sliders between runs in the persistent settings. At start each
/// slider with a stored value is set back to it and its value event is raised once, so the
/// components bound to it (brightness, volume, blur, the radial fill) apply it as if the player
/// had moved it; from then on every change is stored. The brightness also reaches the World's
/// sky as the render settings' brightness factor. The menu kit's components store nothing.
/// </summary>
public sealed class MenuSettingsStore : Component
{
    public const string BrightnessKey = "menu.brightness";
    public const string VolumeKey = "menu.masterVolume";
    public const string BlurKey = "menu.blurStrength";
    public const string RadialKey = "menu.radialSlider";

    private readonly List<(Slider Slider, Action<float> Listener)> _hooked = [];

    [Header("SLIDERS")]
    [Tooltip("Its value also sets the brightness factor on the World's sky light")]
    public Slider? brightnessSlider;
    public Slider? volumeSlider;
    public Slider? blurSlider;
    public Slider? radialSlider;

    /// <summary>
    /// The factor on the sky's light for a brightness of <paramref name="brightness"/> (0 to 1).
    /// The slider rests at 0.5, which leaves the World as the sky lights it; its ends halve the
    /// light or add half again, so no setting turns the World black or washes it out.
    /// </summary>
    public static float BrightnessFactor(float brightness) =>
        float.IsFinite(brightness) ? Math.Clamp(0.5f + brightness, 0.5f, 1.5f) : 1f;

    protected override void Start()
    {
        Hook(brightnessSlider, BrightnessKey);
        Hook(volumeSlider, VolumeKey);
        Hook(blurSlider, BlurKey);
        Hook(radialSlider, RadialKey);
    }

    protected override void OnDestroy()
    {
        foreach (var (slider, listener) in _hooked)
        {
            slider.onValueChanged.RemoveListener(listener);
        }

        _hooked.Clear();
    }

    private void Hook(Slider? slider, string key)
    {
        if (slider is null)
        {
            return;
        }

        var settings = runtime.Settings;
        if (settings.HasKey(key))
        {
            var stored = settings.GetFloat(key, float.NaN);
            if (float.IsFinite(stored))
            {
                // one notification whether or not the value moves, so the bound components apply it
                slider.SetValueWithoutNotify(stored);
                slider.onValueChanged.Invoke(slider.value);
                Applied(key, slider.value);
            }
            else
            {
                runtime.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{name}: the stored {key} is not a number; the slider keeps {slider.value}"));
            }
        }

        void Listener(float value)
        {
            if (!settings.HasKey(key) || settings.GetFloat(key, float.NaN) != value)
            {
                settings.SetFloat(key, value);
            }

            Applied(key, value);
        }

        slider.onValueChanged.AddListener(Listener);
        _hooked.Add((slider, Listener));
    }

    private void Applied(string key, float value)
    {
        if (key == BrightnessKey)
        {
            runtime.Services.Get<RenderSettings>().brightnessFactor = BrightnessFactor(value);
        }
    }
}
