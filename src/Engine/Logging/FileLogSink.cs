namespace Openfield.Engine;

/// <summary>Appends every entry to a text file; the file is opened once and flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry) => _writer.WriteLine($"{entry.Frame,6} [{ConsoleLogSink.LevelName(entry.Level)}] {entry.Message}");

    public void Dispose() => _writer.Dispose();
}
