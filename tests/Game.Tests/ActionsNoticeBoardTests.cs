/*
 * Checks how NoticeBoard puts short texts on the ScreenOverlay, either through the static Post or
 * through watches on a state machine. Each test builds its own ActionsHost, posts or sends events,
 * steps frames, and then reads the overlay, because lines appear and expire as frames run. Where
 * durations matter the frame time is 0.25 seconds, so a one-second notice lasts four frames.
 */
using Openfield.Engine;
using Openfield.Game.Ui;
using Openfield.StateMachines;

namespace Openfield.Game.Tests;

public class ActionsNoticeBoardTests
{
    /// <summary>
    /// A null text becomes an empty string, so an overlay item without text still counts and makes
    /// the emptiness checks fail.
    /// </summary>
    private static string[] OverlayTexts(ActionsHost host) => host.Runtime.Services.Get<ScreenOverlay>().Items.Select(i => i.Text ?? "").ToArray();

    [Fact]
    public void A_notice_shows_for_its_seconds_and_then_goes()
    {
        using var host = new ActionsHost(frameTime: 0.25f);
        // No board exists yet, so Post has to supply one and return it.
        var board = NoticeBoard.Post("No vibrator on this device", 1f);
        Assert.Equal(NoticeBoard.ObjectName, board.name);

        // Three frames use 0.75 of the 1 second; the fourth uses the rest and removes the line.
        host.Step(3);
        Assert.Equal(["No vibrator on this device"], OverlayTexts(host));
        Assert.Equal(OverlayAnchor.TopCenter, host.Runtime.Services.Get<ScreenOverlay>().Items[0].Anchor);
        host.Step();
        Assert.Empty(OverlayTexts(host));
        Assert.Empty(board.Showing);
    }

    [Fact]
    public void Posting_the_same_text_again_restarts_its_time_without_a_second_line()
    {
        using var host = new ActionsHost(frameTime: 0.25f);
        NoticeBoard.Post("Crate", 1f);
        host.Step(3);
        // At this point 0.25 seconds remain. Without a restart the line would be gone one frame
        // later, but it survives three more.
        NoticeBoard.Post("Crate", 1f);
        host.Step(3);
        Assert.Equal(["Crate"], OverlayTexts(host));
        host.Step();
        Assert.Empty(OverlayTexts(host));
    }

    [Fact]
    public void The_oldest_notice_makes_room_and_lines_stack_downwards()
    {
        using var host = new ActionsHost();
        var board = NoticeBoard.Post("one");
        // The limit is lowered after the first post, so the third post has to push out "one".
        board.maxNotices = 2;
        NoticeBoard.Post("two");
        NoticeBoard.Post("three");
        host.Step();

        Assert.Equal(["two", "three"], OverlayTexts(host));
        var items = host.Runtime.Services.Get<ScreenOverlay>().Items;
        Assert.True(items[1].Offset.Y > items[0].Offset.Y);
        Assert.Same(board, NoticeBoard.Instance);
    }

    [Fact]
    public void A_second_board_removes_itself_with_a_warning()
    {
        using var host = new ActionsHost();
        var first = NoticeBoard.Post("one");
        var extra = host.Create("extra");
        // The object stays inactive until its watch is attached, so the watch is already there
        // when the second board comes alive and hands it to the first.
        extra.SetActive(false);
        var watch = new NoticeWatch { state = "S", text = "t" };
        extra.AddComponent<NoticeBoard>().watches.Add(watch);
        extra.SetActive(true);
        host.Step();

        Assert.Same(first, NoticeBoard.Instance);
        Assert.Equal([watch], first.watches);
        // The component goes but its object stays, so Find must still return it.
        Assert.Null(SceneObject.Find("extra")!.GetComponent<NoticeBoard>());
        Assert.Contains(host.Captured.Messages(LogLevel.Warning), m => m.Contains("A second NoticeBoard on 'extra' was removed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_watch_shows_its_notice_each_time_the_machine_enters_the_state()
    {
        using var host = new ActionsHost(frameTime: 0.25f);
        var crate = host.Create("crate");
        var machine = new StateMachine("crate", crate);
        machine.AddEvent("buzz").AddEvent("back");
        machine.AddState("Waiting").AddTransition("buzz", "No vibrator");
        machine.AddState("No vibrator").AddTransition("back", "Waiting");
        crate.AddComponent<StateMachineRunner>().Use(machine);
        var board = host.Create(NoticeBoard.ObjectName).AddComponent<NoticeBoard>();
        board.watches.Add(new NoticeWatch { machineObject = crate, state = "No vibrator", text = "No vibrator on this device", seconds = 1f });
        host.Step();
        Assert.Empty(OverlayTexts(host));

        machine.SendEvent("buzz");
        host.Step();
        Assert.Equal(["No vibrator on this device"], OverlayTexts(host));
        // Four more frames cover the full second, whether or not the frame of entry counts.
        host.Step(4);
        Assert.Empty(OverlayTexts(host));

        // Both events are sent between two frames, so the machine is in the same state at both
        // frame ends. Comparing states once a frame would miss this second entry.
        machine.SendEvent("back");
        machine.SendEvent("buzz");
        host.Step();
        Assert.Equal(["No vibrator on this device"], OverlayTexts(host));
        Assert.Equal(2, host.Captured.Messages(LogLevel.Info).Count(m => m == "Notice: No vibrator on this device"));
    }

    [Fact]
    public void Notices_time_out_while_the_game_is_paused()
    {
        using var host = new ActionsHost(frameTime: 0.25f);
        // A time scale of zero stops scaled time, so the notice has to count unscaled time to end
        // after two frames.
        host.Runtime.Clock.TimeScale = 0f;
        NoticeBoard.Post("paused", 0.5f);
        host.Step(2);
        Assert.Empty(OverlayTexts(host));
    }
}
