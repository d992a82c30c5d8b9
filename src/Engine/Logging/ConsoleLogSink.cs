/*
 * Prints entries at or above a minimum level to the console, with errors going to standard error
 * and the rest to standard output.
 */
namespace Openfield.Engine;

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"[{LevelName(entry.Level)}] {entry.Message}");
    }

    /// <summary>
    /// FileLogSink formats with these names too, so a change here alters both outputs.
    /// </summary>
    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
