/*
 * Checks that slider values survive from one runtime to the next through a shared data folder.
 * Each test builds the folders, moves sliders in a first run or writes the settings file by hand,
 * then opens a run and reads what was restored. Restored values are seen in three places: the
 * sliders, the calls a probe component recorded, and the volume and brightness factor of the
 * runtime. A first run is disposed before the second opens, and the folder outlives both because
 * it is declared first.
 */
using System.Globalization;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>Writes down the values the settings sliders' bound events hand it.</summary>
public sealed class KitSliderProbe : Component
{
    /// <summary>
    /// Holds the calls in the order they came, so a test can compare order and number as well as
    /// values.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// The scene text binds to this method by its name, so renaming it means changing SettingsScene
    /// too. The invariant culture keeps 0.8 written as "0.8" on a machine that uses a decimal
    /// comma.
    /// </summary>
    public void Brightness(float value) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"brightness {value}"));

    public void Blur(float value) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"blur {value}"));

    public void Radial(float value) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"radial {value}"));
}

/// <summary>The settings page's sliders kept between runs: two runtimes, one after the other, on one data folder.</summary>
public class MenuSettingsStoreTests
{
    /// <summary>
    /// The scene starts brightness at 0.5, volume at 1, blur at 1 in a range of 0 to 10, and radial
    /// at 0. Volume is bound to Menk_Volume and the other three to the probe, so a volume change
    /// never shows up among the recorded calls.
    /// </summary>
    private const string SettingsScene = """
        {
          "version": 1,
          "objects": [
            { "id": "settings", "name": "Settings", "components": [ { "type": "Menk_Volume" }, { "type": "KitSliderProbe" } ] },
            { "id": "brightness", "name": "Brightness", "components": [ { "type": "Slider", "fields": { "value": 0.5,
              "onValueChanged": [ { "target": { "$ref": "settings", "component": "KitSliderProbe" }, "method": "Brightness", "dynamic": true } ] } } ] },
            { "id": "volume", "name": "Volume", "components": [ { "type": "Slider", "fields": { "value": 1,
              "onValueChanged": [ { "target": { "$ref": "settings", "component": "Menk_Volume" }, "method": "VolumeControl", "dynamic": true } ] } } ] },
            { "id": "blur", "name": "Blur", "components": [ { "type": "Slider", "fields": { "minValue": 0, "maxValue": 10, "value": 1,
              "onValueChanged": [ { "target": { "$ref": "settings", "component": "KitSliderProbe" }, "method": "Blur", "dynamic": true } ] } } ] },
            { "id": "radial", "name": "Radial", "components": [ { "type": "Slider", "fields": { "value": 0,
              "onValueChanged": [ { "target": { "$ref": "settings", "component": "KitSliderProbe" }, "method": "Radial", "dynamic": true } ] } } ] },
            { "id": "store", "name": "Settings Store", "components": [ { "type": "MenuSettingsStore", "fields": {
              "brightnessSlider": { "$ref": "brightness" }, "volumeSlider": { "$ref": "volume" },
              "blurSlider": { "$ref": "blur" }, "radialSlider": { "$ref": "radial" } } } ] }
          ]
        }
        """;

    /// <summary>The settings page as the menu lays it out: the kit's own components behind the sliders.</summary>
    private const string KitScene = """
        {
          "version": 1,
          "objects": [
            { "id": "settings", "name": "Settings", "components": [
              { "type": "Menk_BrightnessAdjustment", "fields": { "Brightness": { "$ref": "brightness" } } },
              { "type": "Tarn_RadialSlider", "fields": { "sliderImage": { "$ref": "radial-image" }, "baseSlider": { "$ref": "radial" } } } ] },
            { "id": "brightness", "name": "Brightness", "components": [ { "type": "Slider", "fields": { "value": 0.5,
              "onValueChanged": [ { "target": { "$ref": "settings", "component": "Menk_BrightnessAdjustment" }, "method": "bAdj", "dynamic": true } ] } } ] },
            { "id": "radial", "name": "Radial", "components": [ { "type": "Slider", "fields": { "value": 0 } } ] },
            { "id": "radial-image", "name": "Radial Image", "components": [ { "type": "Image", "fields": { "type": "Filled", "fillAmount": 0 } } ] },
            { "id": "store", "name": "Settings Store", "components": [ { "type": "MenuSettingsStore", "fields": {
              "brightnessSlider": { "$ref": "brightness" }, "radialSlider": { "$ref": "radial" } } } ] }
          ]
        }
        """;

    /// <summary>One run of the game on the shared folders: its runtime, its log, the settings page loaded and started.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Loads the scene and runs one frame, so a test gets a page whose components have already
        /// started and whose stored values have already been applied. Creating a second Run on the
        /// same folder is what stands for the next start of the game.
        /// </summary>
        public Run(TempFolder folder, string scene = "scenes/Settings.json")
        {
            Runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = folder.PathOf("data"),
                ContentRoot = folder.PathOf("content"),
                ContentReader = JsonContent.Reader,
                FixedFrameTime = 0.02f,
                StrictMode = true,
            });
            // Added before the load so that messages written while loading are captured as well.
            // Log already exists here, since property initializers run before the constructor
            // body.
            Runtime.Log.AddSink(Log);
            Assert.NotNull(Runtime.Scenes.LoadSceneNow(scene));
            Runtime.Step();
        }

        public Runtime Runtime { get; }

        public CaptureLogSink Log { get; } = new();

        /// <summary>
        /// Looks in this runtime's own objects. Single throws when the name is missing or used
        /// twice, so object names in the scenes must stay unique.
        /// </summary>
        public Slider Slider(string name) => Runtime.Objects.Single(o => o.name == name).GetComponent<Slider>()!;

        /// <summary>
        /// Works only with scenes/Settings.json: the Settings object of the kit scene carries no
        /// probe, and reading Calls there would fail on null.
        /// </summary>
        public List<string> Applied => Runtime.Objects.Single(o => o.name == "Settings").GetComponent<KitSliderProbe>()!.Calls;

        public float Volume => AudioSettings.Of(Runtime).volume;

        public float BrightnessFactor => Runtime.Services.Get<RenderSettings>().brightnessFactor;

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// Registers two assemblies, the game's for its components and the test's own for
    /// KitSliderProbe, because the scenes name both by text. Both scene files are written into
    /// every folder; the path given to Run picks one.
    /// </summary>
    private static TempFolder Folders()
    {
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        JsonContent.RegisterAssembly(typeof(KitSliderProbe).Assembly);
        var folder = new TempFolder();
        folder.Write("content/scenes/Settings.json", SettingsScene);
        folder.Write("content/scenes/Kit.json", KitScene);
        return folder;
    }

    [Fact]
    public void Values_moved_in_one_run_are_set_back_in_the_next_and_applied_through_the_bound_events()
    {
        using var folder = Folders();
        // The block form ends the first run here, before the second one opens the same data
        // folder. A plain using declaration would keep both alive to the end of the test.
        using (var first = new Run(folder))
        {
            // nothing stored yet: the scene's values stay and nothing is applied
            Assert.Empty(first.Applied);
            Assert.Equal(1f, first.BrightnessFactor);

            first.Slider("Brightness").value = 0.8f;
            first.Slider("Volume").value = 0.3f;
            first.Slider("Blur").value = 7f;
            first.Slider("Radial").value = 0.25f;
            first.Runtime.Step();

            Assert.Equal(0.3f, first.Volume);
            // The factor is the slider value plus one half, so 0.8 gives 1.3. The comparison is to
            // five decimals because that sum is not exact in floats.
            Assert.Equal(1.3f, first.BrightnessFactor, 5);
        }

        using var second = new Run(folder);

        Assert.Equal([0.8f, 0.3f, 7f, 0.25f], new[] { "Brightness", "Volume", "Blur", "Radial" }.Select(n => second.Slider(n).value));
        // Each restored value reaches the probe exactly once, in the order brightness, blur,
        // radial. Volume is missing here because it goes to Menk_Volume, and the next line checks
        // it instead.
        Assert.Equal(["brightness 0.8", "blur 7", "radial 0.25"], second.Applied);
        Assert.Equal(0.3f, second.Volume);
        Assert.Equal(1.3f, second.BrightnessFactor, 5);
        Assert.Empty(second.Log.Messages(LogLevel.Warning));
        Assert.Empty(second.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_kit_components_behind_the_sliders_apply_the_kept_values_at_the_next_start()
    {
        using var folder = Folders();
        using (var first = new Run(folder, "scenes/Kit.json"))
        {
            first.Slider("Brightness").value = 0.8f;
            first.Slider("Radial").value = 0.25f;
            first.Runtime.Step();
        }

        using var second = new Run(folder, "scenes/Kit.json");
        // Run has already stepped one frame; this gives the kit's components a second one before
        // their results are read.
        second.Runtime.Step();

        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), second.Runtime.Services.Get<RenderSettings>().Look.ambientLight);
        Assert.Equal(1.3f, second.BrightnessFactor, 5);
        Assert.Equal(0.25f, second.Runtime.Objects.Single(o => o.name == "Radial Image").GetComponent<Image>()!.fillAmount);
        Assert.Empty(second.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_last_value_of_a_run_is_the_one_kept()
    {
        using var folder = Folders();
        using (var first = new Run(folder))
        {
            var blur = first.Slider("Blur");
            blur.value = 3f;
            first.Runtime.Step();
            // Two changes within one frame follow one from an earlier frame, so 3 and 9 must both
            // be forgotten and only 4 kept.
            blur.value = 9f;
            blur.value = 4f;
            first.Runtime.Step();
        }

        using var second = new Run(folder);

        Assert.Equal(4f, second.Slider("Blur").value);
        // Only the blur call appears, so sliders that were not moved in the first run are not
        // applied in the second.
        Assert.Equal(["blur 4"], second.Applied);
    }

    [Fact]
    public void A_stored_value_equal_to_the_scene_one_is_still_applied_and_a_damaged_one_is_warned_about_and_left()
    {
        using var folder = Folders();
        // Written before the runtime opens the folder, as if left by an earlier run. It holds
        // three cases: 0 equals the scene's radial value, "strong" is no number, and 2 lies above
        // the volume slider's top. Brightness has no entry, so it must produce no call.
        folder.Write("data/settings.json", """{ "menu.radialSlider": 0, "menu.blurStrength": "strong", "menu.masterVolume": 2 }""");

        using var run = new Run(folder);

        // the slider does not move, so only the store's own notification applies it
        Assert.Equal(["radial 0"], run.Applied);
        Assert.Equal(1f, run.Slider("Blur").value);
        // The list holds one message only, so bringing the volume of 2 down to 1 is done without a
        // warning.
        Assert.Equal(["Settings Store: the stored menu.blurStrength is not a number; the slider keeps 1"], run.Log.Messages(LogLevel.Warning));
        // kept within the slider's range
        Assert.Equal(1f, run.Slider("Volume").value);
        Assert.Equal(1f, run.Volume);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1.5f)]
    [InlineData(0.2f, 0.7f)]
    public void The_chosen_brightness_reaches_the_sky_light_and_the_middle_of_the_slider_leaves_it_as_it_is(float brightness, float factor)
    {
        using var folder = Folders();
        using (var first = new Run(folder))
        {
            // The scene starts the slider at 0.5, and setting a value it already has is no change.
            // The 0.5 case therefore goes to 0.6 first, so that coming back to 0.5 counts as a
            // move. The other cases pass through 0.5, which changes nothing, and then move to
            // their own value.
            first.Slider("Brightness").value = brightness == 0.5f ? 0.6f : 0.5f;
            first.Slider("Brightness").value = brightness;
            first.Runtime.Step();
            Assert.Equal(factor, first.BrightnessFactor, 5);
        }

        using var second = new Run(folder);
        Assert.Equal(factor, second.BrightnessFactor, 5);
    }

    [Fact]
    public void A_store_without_sliders_does_nothing()
    {
        using var host = new TestHost();
        // With a slider assigned, 0.9 would give a factor of 1.4. The expected 1 therefore shows
        // that a stored value alone does not reach the light when the slider fields are left null.
        host.Runtime.Settings.SetFloat(MenuSettingsStore.BrightnessKey, 0.9f);
        host.Create("store").AddComponent<MenuSettingsStore>();

        host.Step(2);

        Assert.Equal(1f, host.Runtime.Services.Get<RenderSettings>().brightnessFactor);
        Assert.Empty(host.Warnings);
    }
}
