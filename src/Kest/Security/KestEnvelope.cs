/*
 * Turns content into the bytes that are stored, and back. Both writing paths, Wrap and
 * WriteWrapped, go through WrapPooled, which gzips and then encrypts into pooled buffers that its
 * caller must dispose. Both reading paths go through the private Unwrap, which decrypts and then
 * unpacks; they differ in whether the stored array may be overwritten. The settings used for
 * reading must name the same compression and encryption as those used for writing. The order
 * matters, because ciphertext hardly compresses.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Openfield.Kest;

/// <summary>Compression and encryption around a file's content, as the settings ask: compress first, then encrypt.</summary>
internal static class KestEnvelope
{
    /// <summary>
    /// Full paths already warned about, for the life of the process. TryAdd succeeds for one caller
    /// per path, so saves running at the same time still log a single warning.
    /// </summary>
    private static readonly ConcurrentDictionary<string, bool> Warned = new(StringComparer.Ordinal);

    public static byte[] Wrap(ReadOnlySpan<byte> content, KestSettings settings)
    {
        // When the content goes as it is, the buffer is null and the using does nothing. Either
        // way the caller gets an array of its own, since the pooled memory is released on return.
        using var wrapped = WrapPooled(content, settings, out var whole);
        return whole ? content.ToArray() : wrapped!.WrittenSpan.ToArray();
    }

    /// <summary>Wraps the content as <see cref="Wrap"/> does and stores it, with no large array made on the way.</summary>
    public static void WriteWrapped(IKestStore store, string path, ReadOnlySpan<byte> content, KestSettings settings)
    {
        // The span handed to the store lies in pooled memory that is released when this method
        // ends, so the store must be done with it when Write returns.
        using var wrapped = WrapPooled(content, settings, out var whole);
        store.Write(path, whole ? content : wrapped!.WrittenSpan);
    }

    /// <summary>The wrapped bytes in a pooled buffer; null with <paramref name="whole"/> when the content goes as it is.</summary>
    private static KestBuffer? WrapPooled(ReadOnlySpan<byte> content, KestSettings settings, out bool whole)
    {
        // Owned by this method until it is handed over: the finally block disposes it on every
        // path where it has not been set to null.
        KestBuffer? compressed = null;
        try
        {
            if (settings.compressionType == KestCompressionType.Gzip)
            {
                compressed = new KestBuffer(content.Length / 2);
                // The gzip stream has to be closed before WrittenSpan is read, because closing it
                // writes the last block and the trailer.
                using (var gzip = new GZipStream(new KestBufferStream(compressed), CompressionLevel.Optimal))
                {
                    gzip.Write(content);
                }
            }
            else if (settings.compressionType != KestCompressionType.None)
            {
                throw new KestException($"Unknown compression type {(int)settings.compressionType}.");
            }
            var data = compressed is null ? content : compressed.WrittenSpan;
            switch (settings.encryptionType)
            {
                case KestEncryptionType.None:
                    // True only when neither step applies. With gzip alone, the compressed buffer
                    // itself is the result.
                    whole = compressed is null;
                    var kept = compressed;
                    // Passes ownership to the caller; otherwise the finally block would dispose
                    // the buffer being returned.
                    compressed = null;
                    return kept;
                case KestEncryptionType.AES:
                    // once per file, not on every save
                    if (settings.encryptionPassword == KestSettings.PlaceholderPassword && Warned.TryAdd(settings.FullPath, true))
                    {
                        settings.Environment.Log(KestLogLevel.Warning,
                            $"Encrypting {settings.path} with the default placeholder password, which protects nothing; set encryptionPassword.");
                    }
                    var encrypted = new KestBuffer(KestEncryption.HeaderLength + data.Length);
                    try
                    {
                        // Cut to the exact size because Encrypt refuses any other length, while a
                        // buffer may offer a longer span: 1000 bytes of data need 1088, with 88
                        // for the header.
                        var output = encrypted.GetSpan(KestEncryption.HeaderLength + data.Length)[..(KestEncryption.HeaderLength + data.Length)];
                        KestEncryption.Encrypt(data, output, settings.encryptionPassword, settings.keyDerivationIterations, settings.maxKeyDerivationIterations);
                        // Advanced only after Encrypt has succeeded, so that a half-filled span
                        // never counts as written.
                        encrypted.Advance(output.Length);
                    }
                    catch
                    {
                        // The outer finally covers only the compressed buffer, so this one has to
                        // be released here when encryption fails.
                        encrypted.Dispose();
                        throw;
                    }
                    whole = false;
                    return encrypted;
                default:
                    throw new KestException($"Unknown encryption type {(int)settings.encryptionType}.");
            }
        }
        finally
        {
            compressed?.Dispose();
        }
    }

    /// <summary>Undoes <see cref="Wrap"/>; any failure is a clear error and the stored bytes are left alone.</summary>
    public static byte[] Unwrap(byte[] stored, KestSettings settings, string where)
    {
        var content = Unwrap(stored, settings, where, inPlace: false);
        // The backing array is returned without a copy when the content fills it. With neither
        // encryption nor compression that is the stored array itself, so a change to one shows in
        // the other.
        return MemoryMarshal.TryGetArray(content, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : content.ToArray();
    }

    /// <summary>
    /// <see cref="Unwrap(byte[], KestSettings, string)"/> for stored bytes nobody else holds: they are
    /// decrypted where they lie, and the content may be a part of them.
    /// </summary>
    public static ReadOnlyMemory<byte> UnwrapOwned(byte[] stored, KestSettings settings, string where) =>
        Unwrap(stored, settings, where, inPlace: true);

    /// <summary>
    /// With inPlace, decryption overwrites the stored array and data starts behind its 88-byte
    /// header; without it, the plain bytes go to a new array.
    /// </summary>
    private static ReadOnlyMemory<byte> Unwrap(byte[] stored, KestSettings settings, string where, bool inPlace)
    {
        ReadOnlyMemory<byte> data;
        switch (settings.encryptionType)
        {
            case KestEncryptionType.AES:
                data = inPlace
                    ? KestEncryption.DecryptInPlace(stored, settings.encryptionPassword, settings.maxKeyDerivationIterations, where)
                    : KestEncryption.Decrypt(stored, settings.encryptionPassword, settings.maxKeyDerivationIterations, where);
                break;
            case KestEncryptionType.None:
                // Recognised by the leading magic bytes, so that ciphertext is not handed on as
                // content when the settings leave encryption out.
                if (KestEncryption.LooksEncrypted(stored))
                {
                    throw new KestWrongPasswordException($"{where} is encrypted: load it with encryption type AES and its password.");
                }
                data = stored;
                break;
            default:
                throw new KestException($"Unknown encryption type {(int)settings.encryptionType}.");
        }
        if (settings.compressionType == KestCompressionType.Gzip)
        {
            // Checks the two bytes that open every gzip file, so that a wrong compression setting
            // is reported as such and not as damage. The length test comes first because the
            // content may be empty.
            if (data.Length < 2 || data.Span[0] != 0x1F || data.Span[1] != 0x8B)
            {
                throw new KestCorruptFileException($"{where} is not gzip-compressed; check its compression type.");
            }
            try
            {
                using var input = new GZipStream(AsStream(data), CompressionMode.Decompress);
                using var output = new MemoryStream();
                // CopyTo throws for a buffer size of zero or less, so the setting is raised to at
                // least 1.
                input.CopyTo(output, Math.Max(1, settings.bufferSize));
                data = output.ToArray();
            }
            catch (InvalidDataException e)
            {
                throw new KestCorruptFileException($"{where} is damaged: its compressed content cannot be unpacked.", e);
            }
        }
        return data;
    }

    /// <summary>
    /// Reads the array where it lies. The offset has to be passed on, as content decrypted in place
    /// begins at 88 and not at 0.
    /// </summary>
    private static MemoryStream AsStream(ReadOnlyMemory<byte> data) =>
        MemoryMarshal.TryGetArray(data, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(data.ToArray(), writable: false);
}
