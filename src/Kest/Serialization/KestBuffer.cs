using System.Buffers;

namespace Openfield.Kest;

/// <summary>
/// Bytes written into an array borrowed from the shared pool, given back at <see cref="Dispose"/>:
/// a whole save file is made, wrapped and written without a large array of its own at each step.
/// </summary>
internal sealed class KestBuffer : IBufferWriter<byte>, IDisposable
{
    private byte[] array;
    private int written;

    public KestBuffer(int capacity)
    {
        array = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 256));
    }

    public ReadOnlySpan<byte> WrittenSpan => array.AsSpan(0, written);

    public int WrittenCount => written;

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > array.Length - written)
        {
            throw new InvalidOperationException("Advanced past the end of the buffer.");
        }
        written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return array.AsMemory(written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return array.AsSpan(written);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(array.AsSpan(written));
        written += bytes.Length;
    }

    private void Ensure(int sizeHint)
    {
        var needed = Math.Max(sizeHint, 1);
        if (array.Length - written >= needed)
        {
            return;
        }
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(array.Length * 2, written + needed));
        array.AsSpan(0, written).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(array);
        array = bigger;
    }

    public void Dispose()
    {
        var returned = array;
        array = [];
        written = 0;
        if (returned.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(returned);
        }
    }
}
