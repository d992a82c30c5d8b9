/*
 * Checks the script language from text to timing: ScriptParser.Parse turns lines into a flat list
 * of steps, and ScriptPlayer.FramesFor turns a wait's seconds into frames. Steps carry the 1-based
 * line they came from, and the tests compare whole lists, so step types must compare by value. A
 * line that cannot be used ends the parse with a ScriptException naming file, line and word. The
 * last test runs the parser over the real scripts in the content folder.
 */
using Openfield.App.Scripts;
using Openfield.Engine;

namespace Openfield.Game.App.Tests;

public sealed class ScriptParserTests
{
    public static TheoryData<string, ScriptStep[]> Lines => new()
    {
        { "wait 0.5", [new WaitStep(1, 0.5f)] },
        { "frames 10", [new FramesStep(1, 10)] },
        { "key down W", [new KeyStep(1, KeyCode.W, true)] },
        { "key up left shift", [new KeyStep(1, KeyCode.LeftShift, false)] },
        { "press F3", [new KeyStep(1, KeyCode.F3, true), new FramesStep(1, 1), new KeyStep(1, KeyCode.F3, false)] },
        { "hold space 1.5", [new KeyStep(1, KeyCode.Space, true), new WaitStep(1, 1.5f), new KeyStep(1, KeyCode.Space, false)] },
        { "mouse move 640 360", [new MouseMoveStep(1, 640f, 360f)] },
        { "mouse down left", [new KeyStep(1, KeyCode.Mouse0, true)] },
        { "mouse up right", [new KeyStep(1, KeyCode.Mouse1, false)] },
        { "click 10 20", [new MouseMoveStep(1, 10f, 20f), new KeyStep(1, KeyCode.Mouse0, true), new FramesStep(1, 1), new KeyStep(1, KeyCode.Mouse0, false)] },
        { "click 10 20 middle", [new MouseMoveStep(1, 10f, 20f), new KeyStep(1, KeyCode.Mouse2, true), new FramesStep(1, 1), new KeyStep(1, KeyCode.Mouse2, false)] },
        { "scroll -2", [new ScrollStep(1, -2f)] },
        { "screenshot world-map_1", [new ScreenshotStep(1, "world-map_1")] },
        { "dump after.flight", [new DumpStep(1, "after.flight")] },
        { "log   flying to the far corner # on purpose", [new LogStep(1, "flying to the far corner # on purpose")] },
        { "quit", [new QuitStep(1)] },
        { "  WAIT 2  ", [new WaitStep(1, 2f)] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_command_becomes_the_steps_it_stands_for(string line, ScriptStep[] expected)
    {
        Assert.Equal(expected, ScriptParser.Parse(line));
    }

    [Fact]
    public void Blank_lines_and_comments_are_skipped_and_steps_keep_their_line_numbers()
    {
        // Counted by line: 1 comment, 2 blank, 3 "wait 1", 4 indented comment, 5 "screenshot a".
        // The \r\n after the wait must neither add a line nor leave a \r in the number.
        var steps = ScriptParser.Parse("# a tour\n\nwait 1\r\n   # indented comment\nscreenshot a\n");

        Assert.Equal([new WaitStep(3, 1f), new ScreenshotStep(5, "a")], steps);
    }

    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait soon", "expected a number for seconds, not 'soon'")]
    [InlineData("wait -1", "seconds cannot be negative: '-1'")]
    [InlineData("wait", "'wait' is missing a value: wait SECONDS")]
    [InlineData("wait 1 2", "unexpected '2' after 'wait': wait SECONDS")]
    [InlineData("frames 2.5", "expected a whole number of frames, not '2.5'")]
    [InlineData("key press W", "'key' is followed by 'down' or 'up', not 'press'")]
    [InlineData("key down", "'key down' needs a key name")]
    [InlineData("press Hyper", "unknown key 'Hyper'")]
    [InlineData("mouse wiggle", "'mouse' is followed by 'move', 'down' or 'up', not 'wiggle'")]
    [InlineData("mouse down thumb", "unknown mouse button 'thumb' (left, right or middle)")]
    [InlineData("mouse move 10", "'mouse' is missing a value: mouse move X Y")]
    [InlineData("click 1 y", "expected a number for y, not 'y'")]
    [InlineData("screenshot ../escape", "'../escape' is not a plain file name (letters, digits, - _ .)")]
    [InlineData("hold W", "'hold' needs a key name and seconds: hold KEY SECONDS")]
    [InlineData("quit now", "unexpected 'now' after 'quit': quit")]
    public void A_bad_line_is_reported_with_file_line_number_and_the_word_at_fault(string line, string problem)
    {
        // The valid line and the blank one put the bad line third; counting only steps or
        // non-blank lines would report 2.
        var error = Assert.Throws<ScriptException>(() => ScriptParser.Parse($"wait 1\n\n{line}\n", "tour.script"));

        Assert.Equal($"tour.script:3: {problem}", error.Message);
        Assert.Equal(3, error.Line);
    }

    /// <summary>
    /// At 60 frames a second 0.5 s is 30 frames, and 2.51 s is 150.6, which must become 151 and not
    /// be cut to 150. 0.001 s is 0.06 of a frame and still takes one, but exactly zero takes none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.001f, 1)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(2.51f, 151)]
    public void A_wait_lasts_its_seconds_at_the_fixed_frame_time_and_at_least_a_frame(float seconds, int frames)
    {
        Assert.Equal(frames, ScriptPlayer.FramesFor(seconds, 1f / 60f));
    }

    [Fact]
    public void The_scripts_in_the_content_folder_all_parse()
    {
        var folder = Path.Combine(Repository.Root, "content", "scripts");
        var scripts = Directory.GetFiles(folder, "*.script");

        // Assert.All passes on an empty list, so without this check a folder with no scripts would
        // look like success.
        Assert.NotEmpty(scripts);
        // A script holding only comments fails here too, since it parses to no steps.
        Assert.All(scripts, path => Assert.NotEmpty(ScriptParser.ParseFile(path)));
    }
}
