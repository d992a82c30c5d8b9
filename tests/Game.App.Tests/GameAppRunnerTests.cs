namespace Openfield.Game.App.Tests;

/// <summary>The runner tries a run again only when it died as it started, never to hide a later crash.</summary>
public sealed class GameAppRunnerTests
{
    [Theory]
    [InlineData(139, "[info] Openfield 1.0.0: content c, data d\n", true)]
    [InlineData(139, "", true)]
    [InlineData(139, "[info] Openfield 1.0.0: content c, data d\n[info] Script line 4: screenshot a.png\n", false)]
    [InlineData(134, "[info] Openfield 1.0.0: content c, data d\n", false)]
    [InlineData(1, "", false)]
    [InlineData(0, "", false)]
    public void Only_a_segmentation_fault_before_anything_past_the_first_line_counts_as_dying_while_opening(int exit, string output, bool retried)
    {
        Assert.Equal(retried, GameAppRunner.DiedOpening((exit, output, "")));
    }
}
