using System.Diagnostics;
using System.Globalization;

namespace Openfield.App;

/// <summary>
/// Where the start goes: named moments in milliseconds since the process started, printed to
/// standard error as "startup NAME ms=N" when --startup-trace is given or OPENFIELD_STARTUP_TRACE=1.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "OPENFIELD_STARTUP_TRACE";

    private static readonly Stopwatch SinceMain = Stopwatch.StartNew();

    // the process start as the system dates it, against the clock at the first look
    private static readonly double MainAtMs = StartedBeforeMain();

    // moments before the trace was asked for (the command line is read after the first), printed when it is
    private static readonly List<string> Earlier = [];

    // the start marks moments on the window's thread and on the one that boots beside it
    private static readonly Lock Gate = new();

    public static bool Enabled { get; private set; } = Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Turns the trace on, printing the moments marked so far.</summary>
    public static void Enable()
    {
        lock (Gate)
        {
            if (!Enabled)
            {
                Enabled = true;
                foreach (var line in Earlier)
                {
                    Console.Error.WriteLine(line);
                }
            }
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => MainAtMs + SinceMain.Elapsed.TotalMilliseconds;

    public static void Mark(string name)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"startup {name} ms={Now:F1}");
        lock (Gate)
        {
            if (Enabled)
            {
                Console.Error.WriteLine(line);
            }
            else
            {
                Earlier.Add(line);
            }
        }
    }

    private static double StartedBeforeMain()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            // the age of the process, not game time: the system's clock is the only one that dates its start
#pragma warning disable RS0030
            return Math.Max(0, (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds);
#pragma warning restore RS0030
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
