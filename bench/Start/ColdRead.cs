using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Openfield.Bench.Content;
using Openfield.Engine;

namespace Openfield.Bench.Start;

/// <summary>
/// The first read in a fresh process, run by the bench in a process of its own: "cold-read ROOT
/// SCENE..." prepares the scenes with the game's content reader, "cold-baseline FILE..." reads,
/// parses and walks the files with System.Text.Json. Either prints "read ms=N": the reads alone,
/// from before the first to after the last (the runtime is made before the clock starts). In the
/// release build both run compiled ahead (see Bench.csproj), as the game does.
/// </summary>
public static class ColdRead
{
    public const string Marker = "read ms=";

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static int Run(string[] args)
    {
        if (args.Length >= 3 && args[0] == "cold-read")
        {
            JsonContent.RegisterAssembly(typeof(Openfield.Game.GameBoot).Assembly);
            using var runtime = new Runtime(new RuntimeOptions { ContentRoot = args[1], ContentReader = JsonContent.Reader, FixedFrameTime = 0.02f, Seed = 7 });
            var clock = Stopwatch.StartNew();
            foreach (var scene in args[2..])
            {
                if (runtime.Content.PrepareScene(scene) is null)
                {
                    Console.Error.WriteLine($"{scene} did not read");
                    return 1;
                }
            }

            Print(clock.Elapsed);
            return 0;
        }

        if (args.Length >= 2 && args[0] == "cold-baseline")
        {
            var clock = Stopwatch.StartNew();
            var walked = 0d;
            foreach (var file in args[1..])
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), ParseOptions);
                walked += ContentReadFixture.Walk(doc.RootElement);
            }

            Print(clock.Elapsed);
            return walked > 0 ? 0 : 1;
        }

        Console.Error.WriteLine("cold-read ROOT SCENE... | cold-baseline FILE...");
        return 2;
    }

    private static void Print(TimeSpan elapsed)
    {
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Marker}{elapsed.TotalMilliseconds:F2}"));
        Console.Out.Flush();
    }

    /// <summary>The read time a fresh process reports, the least of <paramref name="runs"/> runs.</summary>
    public static double Least(int runs, params string[] args)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var (_, line) = ChildProcess.TimeToLine(ChildProcess.BenchDll, args, Marker);
            best = Math.Min(best, ChildProcess.Value(line, "ms"));
        }

        return best;
    }
}
