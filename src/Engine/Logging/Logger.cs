/*
 * Stamps each message with the frame number its callback returns at that moment, then hands it to
 * the sinks one after another, in the order they were added.
 */
namespace Openfield.Engine;

/// <summary>The runtime's log: fans entries out to its sinks and counts errors for headless runs.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Func<int> _frame;

    public Logger(Func<int> frame)
    {
        _frame = frame;
    }

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Counting comes before the sinks run, so the totals include entries that a sink filters
        // out.
        if (level == LogLevel.Error)
        {
            ErrorCount++;
        }
        else if (level == LogLevel.Warning)
        {
            WarningCount++;
        }

        var entry = new LogEntry(level, message, _frame());
        // A sink must not add or remove sinks from its own Write, because changing the list during
        // this loop throws.
        foreach (var sink in _sinks)
        {
            sink.Write(entry);
        }
    }
}
