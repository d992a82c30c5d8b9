/*
 * Passes writes straight to a KestBuffer and keeps no position of its own, so Length and Position
 * both give the buffer's written count, including bytes put there before the stream was made.
 */
namespace Openfield.Kest;

/// <summary>A write-only stream into a <see cref="KestBuffer"/>, for compressors that write to streams.</summary>
internal sealed class KestBufferStream : Stream
{
    /// <summary>
    /// Borrowed, not owned: disposing the stream leaves the buffer usable, and whoever made the
    /// buffer must dispose it.
    /// </summary>
    private readonly KestBuffer buffer;

    public KestBufferStream(KestBuffer buffer)
    {
        this.buffer = buffer;
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => buffer.WrittenCount;

    public override long Position
    {
        get => buffer.WrittenCount;
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer) => this.buffer.Write(buffer);
}
