/*
 * Holds the nodes of a save by key and turns them into bytes and back. Parse picks the codec from
 * the first bytes of the content, while Serialize and SerializePooled pick it from the requested
 * format. Both codecs exchange plain pairs of key and node, which Parse gathers into Entries.
 */
namespace Openfield.Kest;

/// <summary>The keyed entries of one save file, in the order they were first saved.</summary>
internal sealed class KestDocument
{
    private static readonly byte[] GzipMagic = [0x1F, 0x8B];

    public KestDocument()
        : this(0)
    {
    }

    private KestDocument(int capacity)
    {
        // Ordinal comparison keeps keys that differ only in case apart, whatever the culture.
        Entries = new(capacity, StringComparer.Ordinal);
    }

    public OrderedDictionary<string, KestNode> Entries { get; }

    /// <summary>Reads decoded (decrypted, decompressed) content; the format is recognised by its first bytes.</summary>
    public static KestDocument Parse(ReadOnlyMemory<byte> payload, string where)
    {
        if (payload.Length == 0)
        {
            throw new KestCorruptFileException($"{where} is empty, which no save of ours ever is.");
        }
        // Neither format starts with these bytes. Without this check the content would go to the
        // JSON codec and fail with a misleading syntax error.
        if (payload.Span.StartsWith(GzipMagic))
        {
            throw new KestCorruptFileException($"{where} is gzip-compressed: load it with compression type Gzip.");
        }
        var entries = KestBinaryCodec.LooksBinary(payload.Span)
            ? KestBinaryCodec.Decode(payload.Span, where)
            : KestJsonCodec.Decode(payload, where);
        var document = new KestDocument(entries.Count);
        foreach (var e in entries)
        {
            // The indexer lets a repeated key replace the value and keep its first place, where
            // Add would throw.
            document.Entries[e.Key] = e.Value;
        }
        return document;
    }

    public byte[] Serialize(KestFormat format) => format switch
    {
        KestFormat.JSON => KestJsonCodec.Encode(Entries),
        KestFormat.Binary => KestBinaryCodec.Encode(Entries),
        _ => throw new KestException($"Unknown save format {(int)format}."),
    };

    /// <summary>The file's content in a pooled buffer, which the caller disposes.</summary>
    public KestBuffer SerializePooled(KestFormat format)
    {
        // A first guess only; the buffer grows when needed.
        var buffer = new KestBuffer(64 + (Entries.Count * 64));
        try
        {
            switch (format)
            {
                case KestFormat.JSON:
                    KestJsonCodec.Encode(Entries, buffer);
                    break;
                case KestFormat.Binary:
                    buffer.Write(KestBinaryCodec.Encode(Entries));
                    break;
                default:
                    throw new KestException($"Unknown save format {(int)format}.");
            }
            return buffer;
        }
        catch
        {
            // The caller never receives the buffer on this path, so its array goes back to the
            // pool here.
            buffer.Dispose();
            throw;
        }
    }
}
