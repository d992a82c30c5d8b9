/*
 * Kills a separate process in the middle of its saves, ten times per storage variant, and checks
 * that the file left behind loads as one whole version. StartWriter runs this same assembly as the
 * writer; the test reads version numbers from its output, kills it and then loads from the same
 * folder with matching settings. The rounds share that folder, so each new writer continues from
 * the version the killed one left.
 */
using System.Diagnostics;

namespace Openfield.Kest.Tests;

public sealed class CrashTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("JSON/None/None")]
    [InlineData("Binary/None/None")]
    [InlineData("JSON/AES/Gzip")]
    public void A_writer_killed_at_random_moments_never_leaves_a_torn_file(string storage)
    {
        var saves = Path.Combine(folder.Root, "crash");
        var settings = CrashWriter.SettingsFor(saves, storage);
        // .NET seeds string hashes per process, so the kill moments differ from one test run to
        // the next.
        var random = new Random(storage.GetHashCode(StringComparison.Ordinal));

        for (var round = 0; round < 10; round++)
        {
            using var writer = StartWriter(saves, storage);
            // let it finish a few saves, then kill it at an arbitrary moment of the next
            var wanted = random.Next(1, 4);
            for (var i = 0; i < wanted; i++)
            {
                // ReadLine blocks until the writer reports a finished save; null means its output
                // closed, so the process ended before it was killed.
                if (writer.StandardOutput.ReadLine() is null)
                {
                    Assert.Fail($"round {round}: the writer stopped early: {writer.StandardError.ReadToEnd()}");
                }
            }
            Thread.Sleep(random.Next(0, 40));
            writer.Kill(entireProcessTree: true);
            writer.WaitForExit();
            var rest = writer.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Stays -1 when nothing was printed after the last line read above; versions start at
            // 1, so it cannot be mistaken for one.
            var lastPrinted = rest.Length > 0 ? int.Parse(rest[^1], System.Globalization.CultureInfo.InvariantCulture) : -1;

            var saved = Kest.Load<CrashPayload>("state", settings);

            Assert.True(saved.IsWhole(), $"round {round}: version {saved.Version} is torn");
            // the killed writer's temporary file, if it left one, went at this open
            Assert.Empty(Directory.GetFiles(saves, "*.kesttmp"));
            if (lastPrinted >= 0)
            {
                // the last reported save is there, or the one after it that finished before the kill
                Assert.InRange(saved.Version, lastPrinted, lastPrinted + 1);
            }
        }
    }

    internal static Process StartWriter(string saves, string storage)
    {
        var host = System.Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Main expects exactly the folder and then the storage name, and without the flag set to 1
        // it exits with code 2 instead of saving.
        start.ArgumentList.Add(typeof(CrashWriter).Assembly.Location);
        start.ArgumentList.Add(saves);
        start.ArgumentList.Add(storage);
        start.Environment[CrashWriter.Flag] = "1";
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
    }
}
