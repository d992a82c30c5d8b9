/*
 * Checks how the master volume set through AudioListener is clamped, kept in the runtime's
 * AudioSettings and passed on to an attached device. A recording device stands at the end of that
 * path, so the tests can see which values arrive and in what order.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests.Platform;

public class AudioTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<float> Volumes { get; } = [];

        public void SetMasterVolume(float volume) => Volumes.Add(volume);
    }

    /// <summary>
    /// NaN needs a case of its own, since an ordinary clamp lets it through; here it becomes
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(1.75f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_master_volume_is_clamped_to_zero_to_one_on_the_way_in(float given, float kept)
    {
        using var host = new TestHost();
        var device = new RecordingDevice();
        AudioSettings.Of(host.Runtime).Attach(device);

        AudioListener.volume = given;

        Assert.Equal(kept, AudioListener.volume);
        // Attaching already sends one value, so the last entry is the one caused by the
        // assignment.
        Assert.Equal(kept, device.Volumes[^1]);
    }

    [Fact]
    public void Without_a_device_the_volume_is_kept_and_said_once_then_applied_when_a_device_opens()
    {
        using var host = new TestHost();

        AudioListener.volume = 0.3f;
        AudioListener.volume = 0.6f;
        AudioListener.volume = 2f;
        AudioListener.volume = 0.4f;

        Assert.Equal(0.4f, AudioListener.volume);
        var told = Assert.Single(host.Infos, m => m.StartsWith("No sound device", StringComparison.Ordinal));
        // The notice quotes the first volume set, 0.3, and the later changes add no second one.
        Assert.Contains("0.3", told, StringComparison.Ordinal);

        var device = new RecordingDevice();
        AudioSettings.Of(host.Runtime).Attach(device);
        AudioListener.volume = 0.9f;

        // Attaching sends just the kept 0.4, not the values set before it.
        Assert.Equal([0.4f, 0.9f], device.Volumes);
        Assert.Single(host.Infos, m => m.StartsWith("No sound device", StringComparison.Ordinal));
    }

    [Fact]
    public void A_closed_device_gets_nothing_more_and_the_volume_stays_kept()
    {
        using var host = new TestHost();
        var settings = AudioSettings.Of(host.Runtime);
        var device = new RecordingDevice();
        settings.Attach(device);
        AudioListener.volume = 0.2f;

        settings.Detach(device);
        AudioListener.volume = 0.7f;

        // The leading 1 is the default volume sent on attach; 0.7 came after Detach and is
        // missing.
        Assert.Equal([1f, 0.2f], device.Volumes);
        Assert.Null(settings.Device);
        Assert.Equal(0.7f, settings.volume);
    }

    [Fact]
    public void Runtimes_side_by_side_keep_volumes_of_their_own()
    {
        using var first = new TestHost();
        using var second = new TestHost();

        AudioSettings.Of(first.Runtime).volume = 0.1f;

        Assert.Equal(1f, AudioSettings.Of(second.Runtime).volume);
        Assert.Equal(0.1f, AudioSettings.Of(first.Runtime).volume);
    }
}
