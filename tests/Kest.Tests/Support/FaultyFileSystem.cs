/*
 * Passes file operations on to the real KestFileSystem while numbering the steps of a write, so
 * that a test can make a chosen one throw an IOException. Step does the numbering, and CreateNew
 * wraps the real stream in a FaultyStream that reports its writes and its close to the same owner,
 * which puts a whole write into one sequence. Reads, existence checks and deletions go through
 * uncounted. The count runs on across writes until Reset is called.
 */
namespace Openfield.Kest.Tests;

/// <summary>The real disk, with a numbered step of every write that can be made to fail, as a full disk would.</summary>
public sealed class FaultyFileSystem : IKestFileSystem
{
    private readonly KestFileSystem real = KestFileSystem.Default;
    private int count;

    public List<string> Steps { get; } = [];

    /// <summary>Every step in order, with the folder flushes (which come after the rename and cannot take a write back).</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The 1-based write step that fails; 0 for none.</summary>
    public int FailAt { get; set; }

    /// <summary>Makes every folder flush fail, as on a system or disk that refuses it.</summary>
    public bool FailFolderFlush { get; set; }

    /// <summary>
    /// Numbering starts again at one, so Reset(3) makes the third step from here fail. Folder
    /// flushes are set back to working as well, so FailFolderFlush must be set after this call.
    /// </summary>
    public void Reset(int failAt = 0)
    {
        count = 0;
        Steps.Clear();
        Calls.Clear();
        FailAt = failAt;
        FailFolderFlush = false;
    }

    private bool Step(string name)
    {
        count++;
        Steps.Add(name);
        Calls.Add(name);
        // Equality, not "at or after", makes a single step fail: later ones, such as those of a
        // second attempt, work again.
        return count == FailAt;
    }

    private static IOException Injected(string step) => new($"No space left on device (injected at {step}).");

    public bool FileExists(string path) => real.FileExists(path);

    public bool DirectoryExists(string path) => real.DirectoryExists(path);

    public void CreateDirectory(string path)
    {
        // The step is recorded before the real call, so an injected failure shows in Steps
        // although the disk was not touched.
        if (Step(nameof(CreateDirectory)))
        {
            throw Injected(nameof(CreateDirectory));
        }
        real.CreateDirectory(path);
    }

    public byte[] ReadAllBytes(string path) => real.ReadAllBytes(path);

    public Stream CreateNew(string path, int bufferSize)
    {
        if (Step(nameof(CreateNew)))
        {
            throw Injected(nameof(CreateNew));
        }
        return new FaultyStream(this, real.CreateNew(path, bufferSize));
    }

    public void FlushToDisk(Stream stream)
    {
        if (Step(nameof(FlushToDisk)))
        {
            throw Injected(nameof(FlushToDisk));
        }
        // The real file system gets the stream it opened itself, not the wrapper; the cast means
        // that only streams from CreateNew can be passed in.
        real.FlushToDisk(((FaultyStream)stream).Inner);
    }

    public void Replace(string source, string destination)
    {
        if (Step(nameof(Replace)))
        {
            throw Injected(nameof(Replace));
        }
        real.Replace(source, destination);
    }

    public void DeleteFile(string path) => real.DeleteFile(path);

    public void DeleteDirectory(string path) => real.DeleteDirectory(path);

    public DateTime GetLastWriteTimeUtc(string path) => real.GetLastWriteTimeUtc(path);

    public IEnumerable<string> EnumerateFiles(string folder, string searchPattern) => real.EnumerateFiles(folder, searchPattern);

    public void FlushDirectory(string path)
    {
        // Goes to Calls without Step, so a folder flush neither moves the count nor can be picked
        // by FailAt.
        Calls.Add($"{nameof(FlushDirectory)} {path}");
        if (FailFolderFlush)
        {
            throw Injected(nameof(FlushDirectory));
        }
        real.FlushDirectory(path);
    }

    private sealed class FaultyStream : Stream
    {
        private readonly FaultyFileSystem owner;
        private bool closed;

        public FaultyStream(FaultyFileSystem owner, Stream inner)
        {
            this.owner = owner;
            Inner = inner;
        }

        public Stream Inner { get; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => Inner.Length;

        public override long Position
        {
            get => Inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (owner.Step("Write"))
            {
                // a full disk takes part of the data, then fails
                Inner.Write(buffer[..(buffer.Length / 2)]);
                // Flushed so that the half, 4 bytes of 9 for instance, has left the stream's
                // buffer before the failure is thrown.
                Inner.Flush();
                throw Injected("Write");
            }
            Inner.Write(buffer);
        }

        /// <summary>
        /// Forwards to the span overload, so either way of writing counts as one step.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Flush() => Inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Dispose may be called more than once; the flag keeps the close a single step, so the
            // numbering does not depend on how often the caller disposes.
            if (disposing && !closed)
            {
                closed = true;
                var fail = owner.Step("Close");
                // The real stream is closed even when the step is to fail, so the file handle is
                // released before the exception leaves.
                Inner.Dispose();
                if (fail)
                {
                    throw Injected("Close");
                }
            }
            base.Dispose(disposing);
        }
    }
}
