using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The settings page's master volume and the credits' web link, called directly and through a scene's bound events.</summary>
public class MenuKitVolumeAndLinkTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<float> Volumes { get; } = [];

        public void SetMasterVolume(float volume) => Volumes.Add(volume);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped, so 1.5 is heard as 1 and -0.5 as 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void The_volume_control_sets_the_master_volume_and_the_open_device_gets_it(float given, float heard)
    {
        using var host = new TestHost();
        var device = new RecordingDevice();
        AudioSettings.Of(host.Runtime).Attach(device);
        var volume = host.Create("Volume").AddComponent<Menk_Volume>();

        volume.VolumeControl(given);

        Assert.Equal(heard, AudioListener.volume);
        // The leading 1 is the current volume, handed over on attaching. With 1 given the list is
        // still two long, so the device is told even when the value stays the same.
        Assert.Equal([1f, heard], device.Volumes);
    }

    [Fact]
    public void Each_runtime_keeps_the_volume_its_own_slider_set()
    {
        using var first = new TestHost();
        using var second = new TestHost();
        var volume = first.Create("Volume").AddComponent<Menk_Volume>();

        // the second runtime is the current one on this thread; the first one's slider still sets the first one's volume
        volume.VolumeControl(0.3f);

        Assert.Equal(0.3f, AudioSettings.Of(first.Runtime).volume);
        // Still the starting volume, though this runtime was the current one during the call.
        Assert.Equal(1f, AudioSettings.Of(second.Runtime).volume);
    }

    [Theory]
    [InlineData("https://example.org/credits", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:studio@example.org", false)]
    [InlineData("www.example.org", false)]
    public void The_link_opens_web_pages_with_the_system_and_refuses_anything_else(string address, bool opened)
    {
        using var host = new TestHost();
        var opener = new RecordingOpener();
        host.Runtime.Services.Add<IUrlOpener>(opener);
        var link = host.Create("Link").AddComponent<Tarn_LaunchURL>();

        link.urlLinkOrWeb(address);

        if (opened)
        {
            Assert.Equal([address], opener.Opened);
            Assert.Empty(host.Warnings);
        }
        else
        {
            Assert.Empty(opener.Opened);
            Assert.Equal(["Refused to open address: " + address], host.Warnings);
        }
    }

    [Fact]
    public void The_link_opens_with_its_own_runtime_opener_whichever_runtime_is_current()
    {
        using var first = new TestHost();
        var firstOpener = new RecordingOpener();
        first.Runtime.Services.Add<IUrlOpener>(firstOpener);
        var link = first.Create("Link").AddComponent<Tarn_LaunchURL>();
        // Created after the link, so this runtime is the current one when the link is called; the
        // opener and the warnings must still be the first one's.
        using var second = new TestHost();
        var secondOpener = new RecordingOpener();
        second.Runtime.Services.Add<IUrlOpener>(secondOpener);

        link.urlLinkOrWeb("https://example.org/credits");
        link.urlLinkOrWeb("javascript:alert(1)");

        Assert.Equal(["https://example.org/credits"], firstOpener.Opened);
        Assert.Empty(secondOpener.Opened);
        Assert.Equal(["Refused to open address: javascript:alert(1)"], first.Warnings);
        Assert.Empty(second.Warnings);
    }

    /// <summary>
    /// The slider's binding is dynamic and passes on its own value, while each button carries a
    /// fixed argument. Types and methods are named as text, so renaming VolumeControl or
    /// urlLinkOrWeb in C# breaks this scene without a compile error.
    /// </summary>
    private const string SettingsScene = """
        {
          "version": 1,
          "objects": [
            { "id": "settings", "name": "Settings", "components": [ { "type": "Menk_Volume" }, { "type": "Tarn_LaunchURL" } ] },
            {
              "id": "volume-slider", "name": "Volume Slider",
              "components": [ { "type": "Slider", "fields": {
                "value": 1,
                "onValueChanged": [ { "target": { "$ref": "settings", "component": "Menk_Volume" }, "method": "VolumeControl", "dynamic": true } ]
              } } ]
            },
            {
              "id": "credits-link", "name": "Credits Link",
              "components": [ { "type": "Button", "fields": {
                "onClick": [ { "target": { "$ref": "settings", "component": "Tarn_LaunchURL" }, "method": "urlLinkOrWeb", "argument": "https://example.org/credits" } ]
              } } ]
            },
            {
              "id": "bad-link", "name": "Bad Link",
              "components": [ { "type": "Button", "fields": {
                "onClick": [ { "target": { "$ref": "settings", "component": "Tarn_LaunchURL" }, "method": "urlLinkOrWeb", "argument": "file:///etc/passwd" } ]
              } } ]
            }
          ]
        }
        """;

    [Fact]
    public void A_scene_binds_the_volume_slider_and_the_links_by_name()
    {
        using var host = new TestHost();
        // Makes the game's component types known to the loader under the names the scene uses, so
        // it has to come before loading. GameBoot serves only to reach the assembly.
        JsonContent.RegisterAssembly(typeof(GameBoot).Assembly);
        // Written below "content" but loaded without that prefix, as scene paths are relative to
        // the content folder.
        host.Folder.Write("content/scenes/Settings.json", SettingsScene);
        var opener = new RecordingOpener();
        host.Runtime.Services.Add<IUrlOpener>(opener);
        Assert.NotNull(host.Runtime.Scenes.LoadSceneNow("scenes/Settings.json"));
        host.Step();
        Assert.Empty(host.Errors);

        // Setting the value raises onValueChanged, which calls VolumeControl with 0.4; no frame
        // has to pass.
        SceneObject.Find("Volume Slider")!.GetComponent<Slider>()!.value = 0.4f;
        SceneObject.Find("Credits Link")!.GetComponent<Button>()!.onClick.Invoke();
        SceneObject.Find("Bad Link")!.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(0.4f, AudioSettings.Of(host.Runtime).volume);
        Assert.Equal(["https://example.org/credits"], opener.Opened);
        // Exactly one warning, from the bad link: the credits link opened without one.
        Assert.Equal(["Refused to open address: file:///etc/passwd"], host.Warnings);
    }
}
