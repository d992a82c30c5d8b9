/*
 * Runs the executable's verbs inside the test process, with string writers standing in for the
 * console, and checks exit codes and messages. Run calls AppCommands.Run and returns the exit code
 * with both captured streams; each test then looks at the parts it needs. Refused arguments are
 * expected to give 2 and successful verbs 0. The tests share no state, and those that write files
 * use unique names under the temp folder and delete them in a finally block. The generator test
 * compares its result with the repository's content folder, so a change to the generated world
 * must be committed there too.
 */
using Openfield.App;

namespace Openfield.Game.App.Tests;

/// <summary>Argument handling of the executable's verbs, in process: none of these get as far as a window.</summary>
public sealed class VerbTests
{
    /// <summary>
    /// The writers are read only after AppCommands.Run has returned, so the tuple holds everything
    /// the verb wrote.
    /// </summary>
    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = AppCommands.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_first_frame_marker_refuses_to_drive_a_script()
    {
        // --script comes with its --out here, so the refusal can only be about combining them with
        // --first-frame, not about a missing partner option.
        var (exit, _, error) = Run("--first-frame", "--script", "x.script", "--out", "/tmp/x");

        Assert.Equal(2, exit);
        Assert.StartsWith("--first-frame watches a run by hand; it cannot drive a --script", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_verb_is_named_and_followed_by_the_usage_with_exit_code_2()
    {
        var (exit, output, error) = Run("fly-away", "--seed", "3");

        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.StartsWith("Unknown command 'fly-away'.", error, StringComparison.Ordinal);
        // Walks the live verbs table instead of a fixed list, so a newly added verb must show up
        // in the usage text without an edit here.
        foreach (var verb in AppCommands.Verbs.Values)
        {
            Assert.Contains(verb.Usage, error, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("help")]
    [InlineData("--help")]
    public void Help_prints_every_verb_and_exits_with_0(string arg)
    {
        var (exit, output, _) = Run(arg);

        Assert.Equal(0, exit);
        Assert.Contains("generate-world", output, StringComparison.Ordinal);
        Assert.Contains("--script FILE --out DIR", output, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_action_browser_lists_the_device_and_object_actions_under_their_categories()
    {
        var (exit, output, _) = Run("actions");

        Assert.Equal(0, exit);
        // each action sits under its category heading, with its help text on the next line
        string[] expected = ["Device", "AndroidVibrateAdvance", "TouchObjectEvent2", "Scene Object", "ObjectMotionFx", "Transform", "LookAt2"];
        foreach (var name in expected)
        {
            Assert.Contains(name, output, StringComparison.Ordinal);
        }

        // Dropping a trailing \r lets the exact comparisons below hold with either line ending.
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var vibrate = lines.FindIndex(l => l.Trim() == "AndroidVibrateAdvance");
        // Searches backwards from the action's line to the nearest heading above it.
        var device = lines.FindLastIndex(vibrate, l => l == "Device");
        Assert.True(device >= 0 && lines.Skip(device + 1).Take(vibrate - device - 1).All(l => l.StartsWith(' ')), "AndroidVibrateAdvance is not under Device");
        Assert.StartsWith("Android - causes the device to vibrate with custom settings.", lines[vibrate + 1].Trim(), StringComparison.Ordinal);
        // This looks for a whole line equal to the name, unindented like a heading, where the loop
        // above accepts the text anywhere in the output.
        Assert.Contains("Kest", lines);
    }

    [Fact]
    public void A_missing_script_file_is_named()
    {
        // The random name makes sure no such file exists, while the --out folder given below does,
        // which leaves the script as the one thing to complain about.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".script");

        var (exit, _, error) = Run("--script", missing, "--out", Path.GetTempPath());

        Assert.Equal(2, exit);
        // Equality on the trimmed text means the message stands alone, with no usage after it.
        Assert.Equal($"Script file not found: {missing}", error.Trim());
    }

    [Fact]
    public void A_script_with_a_bad_line_is_refused_before_the_window_opens_naming_file_line_and_word()
    {
        var file = Path.Combine(Path.GetTempPath(), "bad-" + Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(file, "wait 1\n# comment\njump 3\n");
        try
        {
            var (exit, _, error) = Run("play", "--script", file, "--out", Path.GetTempPath());

            Assert.Equal(2, exit);
            // The message carries the bare file name, not the full path that was passed in.
            Assert.Equal($"{Path.GetFileName(file)}:3: unknown command 'jump'", error.Trim());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Arguments that begin with an option are handled as 'play', as the --warp case shows. The two
    /// --size cases sit just outside the accepted range of 1 to 64.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--script", "x.script" }, "--script needs --out DIR")]
    [InlineData(new[] { "--out", "/tmp/x" }, "--out is for the screenshots and dumps of a --script run")]
    [InlineData(new[] { "--warp" }, "'play' has no option --warp")]
    [InlineData(new[] { "play", "extra" }, "unexpected argument 'extra'")]
    [InlineData(new[] { "--data" }, "--data needs a value")]
    [InlineData(new[] { "--max-fps", "fast" }, "--max-fps needs a whole number of at least 0, not 'fast'")]
    [InlineData(new[] { "--content", "/no/such/folder" }, "Content folder not found: /no/such/folder")]
    [InlineData(new[] { "generate-world", "--seed", "x1" }, "--seed needs a whole number, not 'x1'")]
    [InlineData(new[] { "generate-world", "--fps" }, "'generate-world' has no option --fps")]
    [InlineData(new[] { "generate-world", "--size", "0" }, "--size needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "generate-world", "--size", "65" }, "--size is at most 64 tiles a side, not 65")]
    public void Bad_options_say_what_is_wrong_then_the_verbs_usage_with_exit_code_2(string[] args, string message)
    {
        var (exit, _, error) = Run(args);

        Assert.Equal(2, exit);
        // Empty entries are dropped so that lines[1] is the usage line even if a blank line
        // separates it from the message.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith(message, lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Usage: Game.App", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_verbs_table_has_play_help_and_generate_world_each_with_a_usage_line()
    {
        // Superset takes the required names first, so further verbs in the table do not fail this.
        Assert.Superset(new HashSet<string> { "play", "help", "generate-world", "actions" }, AppCommands.Verbs.Keys.ToHashSet());
        // The play verb may be left out on the command line, which is why its usage shows it in
        // brackets; the others appear bare, as in "Game.App help".
        Assert.All(AppCommands.Verbs.Values, v => Assert.StartsWith($"Game.App {(v.Name == "play" ? "[play]" : v.Name)}", v.Usage, StringComparison.Ordinal));
    }

    [Fact]
    public void Generate_world_writes_the_committed_world_into_the_given_content_folder_by_default()
    {
        var folder = Path.Combine(Path.GetTempPath(), "openfield-gen-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            // Neither --seed nor --size is passed, so the defaults alone have to reproduce the
            // committed world.
            var (exit, output, error) = Run("generate-world", "--content", folder);

            Assert.True(exit == 0, error);
            Assert.Contains($"seed {Openfield.Game.World.TileWorldGenerator.CommittedSeed}", output, StringComparison.Ordinal);
            var written = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
            Assert.NotEmpty(written);
            // Goes through the generated files only, so committed content that the generator does
            // not write plays no part.
            foreach (var file in written)
            {
                var relative = Path.GetRelativePath(folder, file);
                var committed = Path.Combine(Repository.Root, "content", relative);
                Assert.True(File.Exists(committed), $"{relative} is generated but not committed");
                if (relative == "build.json")
                {
                    // the committed list also carries scenes that are not the generator's
                    Assert.Subset(SceneList(committed), SceneList(file));
                    // Skips the exact text comparison below, which the longer committed list could
                    // not pass.
                    continue;
                }

                // Comparing inside True keeps the failure message to the file's name instead of
                // printing two large texts.
                Assert.True(File.ReadAllText(committed) == File.ReadAllText(file), $"{relative} differs from the committed file");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A set ignores order and repeats, which is all the subset check needs. A file without a
    /// "scenes" array throws and so fails the test.
    /// </summary>
    private static HashSet<string> SceneList(string buildFile) =>
        [.. System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(buildFile))!["scenes"]!.AsArray().Select(n => n!.GetValue<string>())];

    [Fact]
    public void The_content_folder_is_found_by_walking_up_from_a_folder_inside_the_repository()
    {
        var deep = Path.Combine(Repository.Root, "src", "Game.App", "Scripts");

        Assert.Equal(Path.Combine(Repository.Root, "content"), AppPaths.FindContentRoot(deep));
        // The root has no parent to go on to, so the search ends there with null.
        Assert.Null(AppPaths.FindContentRoot("/"));
    }
}
