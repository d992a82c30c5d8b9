/*
 * Checks how web addresses are handed to the system's opener program. A small shell script takes
 * the opener's place and records its arguments in a temporary folder, which the test then reads. A
 * log sink, attached in the constructor, captures errors. xunit creates a new instance for each
 * test, so folder and log are not shared between them.
 */
using System.Runtime.Versioning;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>
/// Tells the platform analyzer that this class is not for Windows, where File.SetUnixFileMode is
/// unsupported.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SystemUrlOpenerTests : IDisposable
{
    private readonly TempFolder _folder = new("openfield-opener-");
    private readonly Logger _log = new(() => 0);
    private readonly CaptureLogSink _captured = new();

    public SystemUrlOpenerTests() => _log.AddSink(_captured);

    /// <summary>A stand-in opener: writes how many arguments it got and each one on a line.</summary>
    private string RecordingOpener(string record)
    {
        var script = Path.Combine(_folder.Path, "opener.sh");
        // The output goes to a .part file that is renamed once complete, so whoever waits for the
        // record never reads half of it.
        File.WriteAllText(script, $"#!/bin/sh\n{{ echo \"$#\"; for a in \"$@\"; do echo \"$a\"; done; }} > '{record}.part' && mv '{record}.part' '{record}'\n");
        // The execute bit is what lets the script be started as a program.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_that_no_shell_has_read()
    {
        var record = Path.Combine(_folder.Path, "args.txt");
        var opener = new SystemUrlOpener(_log, RecordingOpener(record));
        // The space, ampersand, semicolon, quotes and $( ) would all mean something to a shell,
        // which would split the text or run the command in it.
        var address = new Uri("https://example.com/a b?x=1&y=$(touch pwned);z='q'");

        opener.Open(address);

        // The opener is a separate process, so the test polls for its record, for at most 30
        // seconds.
        var deadline = Environment.TickCount64 + 30_000;
        while (!File.Exists(record) && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.True(File.Exists(record), "the opener did not run");
        // The count of 1 shows that the address was not split, and the second line must equal its
        // escaped form.
        Assert.Equal(["1", address.AbsoluteUri], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "pwned")));
        Assert.Empty(_captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_opener_that_cannot_be_started_is_an_error_naming_it_and_the_address_and_the_game_goes_on()
    {
        var missing = Path.Combine(_folder.Path, "no-such-opener");
        var opener = new SystemUrlOpener(_log, missing);

        opener.Open(new Uri("https://example.com/credits"));

        var error = Assert.Single(_captured.Messages(LogLevel.Error));
        Assert.Contains("https://example.com/credits", error, StringComparison.Ordinal);
        Assert.Contains(missing, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_system_opener_is_the_desktop_one()
    {
        var opener = new SystemUrlOpener(_log);

        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", opener.Program);
    }

    public void Dispose() => _folder.Dispose();
}
