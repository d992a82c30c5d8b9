/*
 * Feeds FrameStats made-up frames, each with a duration and a time in seconds, and checks the
 * median, the averages per second and the report texts, which print milliseconds. No clock is
 * involved, so the expected figures can be worked out by hand.
 */
using Openfield.Engine.Desktop;

namespace Openfield.Engine.Desktop.Tests;

public class FrameStatsTests
{
    /// <summary>
    /// The frames come unsorted on purpose: 4, 1, 3, 2 has 2 and 3 in the middle, hence 2.5. No
    /// frames at all give 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3d, 1d, 2d }, 2d)]
    [InlineData(new[] { 4d, 1d, 3d, 2d }, 2.5d)]
    [InlineData(new double[0], 0d)]
    public void The_median_is_the_middle_frame_or_the_mean_of_the_middle_two(double[] frames, double median)
    {
        var stats = new FrameStats();
        foreach (var frame in frames)
        {
            stats.Add(frame, 0d);
        }

        Assert.Equal(median, stats.Median);
    }

    [Fact]
    public void The_slowest_second_is_the_one_after_the_first_whose_frames_average_longest_and_a_few_last_frames_make_no_second()
    {
        var stats = new FrameStats();
        for (var i = 0; i < 60; i++)
        {
            // second 0 (the start) slow, second 1 with one long frame among quick ones, second 2 only five long frames
            stats.Add(0.050, i / 60d);
            // Second 1 averages (59 × 0.010 + 0.310) / 60 = 0.015. Second 0 is slower at 0.050,
            // but the start does not count.
            stats.Add(i == 30 ? 0.310 : 0.010, 1d + (i / 60d));
        }

        for (var i = 0; i < 5; i++)
        {
            // These would average a full second and win, but five frames are too few to count as a
            // second.
            stats.Add(1d, 2d + (i / 60d));
        }

        var (second, average) = stats.WorstSecond;
        Assert.Equal(1, second);
        Assert.Equal(0.015, average, 9);
        Assert.Contains("slowest second after the first 15.00 ms", stats.Report(), StringComparison.Ordinal);

        // second by second, the same seconds counted
        Assert.Equal([(1L, 0.015)], stats.Seconds.Select(s => (s.Second, System.Math.Round(s.Average, 9))));
        Assert.Equal("Frame seconds: 1:15.00", stats.SecondsReport());
    }

    [Fact]
    public void Seconds_are_listed_in_order_however_the_frames_came()
    {
        var stats = new FrameStats();
        foreach (var (second, ms) in new[] { (3, 30d), (1, 10d), (2, 20d) })
        {
            // Twelve frames at 1/60 spacing cover less than 0.2 s, so they stay within their
            // second, and they are enough for it to be listed.
            for (var i = 0; i < 12; i++)
            {
                stats.Add(ms / 1000d, second + (i / 60d));
            }
        }

        Assert.Equal([1L, 2L, 3L], stats.Seconds.Select(s => s.Second));
        Assert.Equal("Frame seconds: 1:10.00 2:20.00 3:30.00", stats.SecondsReport());
        Assert.Equal(3, stats.WorstSecond.Second);
    }
}
