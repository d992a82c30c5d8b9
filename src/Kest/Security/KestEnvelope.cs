using System.Collections.Concurrent;
using System.IO.Compression;

namespace Openfield.Kest;

/// <summary>Compression and encryption around a file's content, as the settings ask: compress first, then encrypt.</summary>
internal static class KestEnvelope
{
    private static readonly ConcurrentDictionary<string, bool> Warned = new(StringComparer.Ordinal);

    public static byte[] Wrap(byte[] content, KestSettings settings)
    {
        var data = content;
        if (settings.compressionType == KestCompressionType.Gzip)
        {
            using var output = new MemoryStream();
            using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
                gzip.Write(data);
            }
            data = output.ToArray();
        }
        else if (settings.compressionType != KestCompressionType.None)
        {
            throw new KestException($"Unknown compression type {(int)settings.compressionType}.");
        }
        switch (settings.encryptionType)
        {
            case KestEncryptionType.None:
                return data;
            case KestEncryptionType.AES:
                // once per file, not on every save
                if (settings.encryptionPassword == KestSettings.PlaceholderPassword && Warned.TryAdd(settings.FullPath, true))
                {
                    settings.Environment.Log(KestLogLevel.Warning,
                        $"Encrypting {settings.path} with the default placeholder password, which protects nothing; set encryptionPassword.");
                }
                return KestEncryption.Encrypt(data, settings.encryptionPassword, settings.keyDerivationIterations, settings.maxKeyDerivationIterations);
            default:
                throw new KestException($"Unknown encryption type {(int)settings.encryptionType}.");
        }
    }

    /// <summary>Undoes <see cref="Wrap"/>; any failure is a clear error and the stored bytes are left alone.</summary>
    public static byte[] Unwrap(byte[] stored, KestSettings settings, string where)
    {
        byte[] data;
        switch (settings.encryptionType)
        {
            case KestEncryptionType.AES:
                data = KestEncryption.Decrypt(stored, settings.encryptionPassword, settings.maxKeyDerivationIterations, where);
                break;
            case KestEncryptionType.None:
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
            if (data.Length < 2 || data[0] != 0x1F || data[1] != 0x8B)
            {
                throw new KestCorruptFileException($"{where} is not gzip-compressed; check its compression type.");
            }
            try
            {
                using var input = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
                using var output = new MemoryStream();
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
}
