/*
 * Steps a PanelAnim frame by frame through a change of page and checks the state after chosen
 * frames. Pager builds the pages and the pager, and each test runs one frame before it calls
 * newPanel. The old page then fades out, the pages switch, and the new one fades and grows in, all
 * inside later frames. Frame length decides what is seen: short frames check the timing, and
 * half-second frames check the overshoot and its correction.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

public sealed class PanelAnimTests
{
    /// <summary>
    /// Only page 0 is left active, to agree with currentPanel. The returned array keeps the page
    /// order, so an index into it is also the index to give newPanel.
    /// </summary>
    private static (PanelAnim Pager, SceneObject[] Pages) Pager(MenuRig rig, int pages = 3)
    {
        var objects = new SceneObject[pages];
        for (var i = 0; i < pages; i++)
        {
            objects[i] = rig.Host.Create($"Page {i}");
            objects[i].AddComponent<CanvasGroup>();
            objects[i].SetActive(i == 0);
        }

        var pager = rig.Host.Create("Menu").AddComponent<PanelAnim>();
        pager.panels = [.. objects];
        pager.currentPanel = objects[0];
        return (pager, objects);
    }

    private static CanvasGroup Group(SceneObject page) => page.GetComponent<CanvasGroup>()!;

    /// <summary>Writes down, in its own per-frame step after the pager's, what the pager's fades left.</summary>
    public sealed class FadeWatch : Component
    {
        public PanelAnim? pager;

        public List<(float Alpha, float Scale)> Seen { get; } = [];

        protected override void Update()
        {
            // Nothing is recorded until the pager has both a group and a page; canvasGroup stays
            // null until the first change is asked for.
            if (pager is { canvasGroup: { } group, currentPanel: { } page })
            {
                Seen.Add((group.alpha, page.transform.localScale.X));
            }
        }
    }

    [Fact]
    public void Asking_for_the_page_shown_starts_no_change()
    {
        using var rig = new MenuRig();
        var (pager, pages) = Pager(rig);
        rig.Step();

        pager.newPanel(0);
        rig.Step(3);

        Assert.Equal(0, rig.Runtime.Routines.Count);
        Assert.False(pager.fadeOut);
        Assert.Null(pager.canvasGroup);
        Assert.True(pages[0].activeSelf);
    }

    [Fact]
    public void A_change_with_the_defaults_fades_out_switches_grows_in_and_is_done_in_about_a_third_of_a_second()
    {
        using var rig = new MenuRig(frameTime: 1f / 60f);
        var (pager, pages) = Pager(rig);
        rig.Step();

        pager.newPanel(2);
        // The flag is set inside the call, but the alpha does not move until the next frame.
        Assert.True(pager.fadeOut);
        Assert.Equal(1f, Group(pages[0]).alpha);

        // the old page fades out in an eighth of a second; the index changes as the new page comes in
        rig.Step(7);
        Assert.True(pages[0].activeSelf);
        Assert.Equal(0, pager.currentPanelIndex);
        rig.Step();
        Assert.False(pages[0].activeSelf);
        Assert.True(pages[2].activeSelf);
        Assert.Equal(2, pager.currentPanelIndex);
        Assert.Same(pages[2], pager.currentPanel);
        Assert.Same(Group(pages[2]), pager.canvasGroup);
        Assert.True(pager.fadeIn);
        Assert.False(pager.fadeOut);

        // at 0.3 s the new page is still growing; by 0.35 s it is settled exactly
        rig.Step(10);
        Assert.True(pages[2].transform.localScale.X < 1f);
        rig.Step(3);
        Assert.Equal(1f, Group(pages[2]).alpha);
        Assert.Equal(Vector3.One, pages[2].transform.localScale);
        Assert.False(pager.fadeIn);
        Assert.False(pages[0].activeSelf);
        Assert.False(pages[1].activeSelf);

        rig.Step();
        Assert.Equal(0, rig.Runtime.Routines.Count);
    }

    [Fact]
    public void Half_second_frames_fade_out_in_one_frame_overshoot_to_1_15_and_settle_to_exactly_one()
    {
        // The rig caps real frames at 0.25 s, so it reaches 0.5 s of game time with a time scale
        // of 2.
        using var rig = new MenuRig(frameTime: 0.5f);
        var (pager, pages) = Pager(rig);
        var watch = rig.Host.Create("Watch").AddComponent<FadeWatch>();
        watch.pager = pager;
        rig.Step();

        pager.newPanel(1);
        rig.Step();
        Assert.False(pages[0].activeSelf);
        Assert.True(pages[1].activeSelf);
        Assert.Equal(0f, Group(pages[1]).alpha);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), pages[1].transform.localScale);

        rig.Step();
        // In one frame alpha goes from 0 to 8 × 0.5 = 4 and scale from 0.9 to 0.9 + 0.5 × 0.5 =
        // 1.15. The watch catches these in its Update; by the end of the same frame both are set
        // to 1, as the next lines check. The routine itself ends a frame later.
        Assert.Equal((4f, 1.15f), (watch.Seen[^1].Alpha, MathF.Round(watch.Seen[^1].Scale, 5)));
        Assert.Equal(1f, Group(pages[1]).alpha);
        Assert.Equal(Vector3.One, pages[1].transform.localScale);
        Assert.Equal(1, rig.Runtime.Routines.Count);

        rig.Step();
        Assert.Equal(0, rig.Runtime.Routines.Count);
        Assert.Equal(Vector3.One, pages[1].transform.localScale);
    }

    [Fact]
    public void A_page_without_a_canvas_group_fails_when_the_change_reaches_it()
    {
        using var rig = new MenuRig();
        var (pager, _) = Pager(rig);
        var bare = rig.Host.Create("Bare Page");
        pager.panels.Add(bare);
        rig.Step();

        pager.newPanel(3);
        // The failure comes out of Step and not out of newPanel, since the new page's group is
        // needed only once the old page has faded. Ten frames make 0.2 s, longer than that fade.
        var error = Assert.Throws<InvalidOperationException>(() => rig.Step(10));

        Assert.Contains("'Bare Page' has no CanvasGroup", error.Message, StringComparison.Ordinal);
    }
}
