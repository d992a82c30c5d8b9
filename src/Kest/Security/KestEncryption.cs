using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Openfield.Kest;

/// <summary>
/// Encrypted files: AES-256-GCM under a key derived from the password with PBKDF2-HMAC-SHA256.
/// Header (little-endian), followed by the ciphertext:
/// <code>
///  0  4  "KSTE"
///  4  1  version (1)
///  5  1  cipher (1 = AES-256-GCM)
///  6  1  key derivation (1 = PBKDF2-HMAC-SHA256)
///  7  1  flags (0)
///  8  4  iterations (u32)
/// 12 16  salt
/// 28 12  nonce, fresh for every write
/// 40 16  key check: HMAC-SHA256(check key, "Kest key check"), first 16 bytes
/// 56 16  header digest: SHA-256 of bytes 0..55, first 16 bytes
/// 72 16  GCM tag over the ciphertext, with bytes 0..71 as associated data
/// 88  n  ciphertext
/// </code>
/// The derivation gives 64 bytes: the first 32 are the AES key, the last 32 the check key. The
/// digest needs no password, so damage to the header is told apart from a wrong password; the key
/// check then tells a wrong password; the tag catches any other damage.
/// </summary>
internal static class KestEncryption
{
    public const int HeaderLength = 88;
    private const byte Version = 1;
    private const byte CipherAesGcm = 1;
    private const byte KdfPbkdf2Sha256 = 1;
    private const int SaltLength = 16;
    private const int NonceLength = 12;
    private const int TagLength = 16;
    private const int MaxIterations = 10_000_000;
    private static readonly byte[] CheckText = "Kest key check"u8.ToArray();

    // Deriving a key costs a good fraction of a second; saving key by key would pay that on every
    // read and write. Derived keys are kept per (password, salt, rounds), and writes in one run of the
    // game reuse one salt per password; every write still gets a new nonce.
    private static readonly ConcurrentDictionary<string, byte[]> DerivedKeys = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte[]> WriteSalts = new(StringComparer.Ordinal);

    /// <summary>When set in the caller's flow, counts the key derivations actually run (not served from the cache).</summary>
    internal static readonly AsyncLocal<StrongBox<int>?> DerivationCounter = new();

    public static ReadOnlySpan<byte> Magic => "KSTE"u8;

    public static bool LooksEncrypted(ReadOnlySpan<byte> data) => data.StartsWith(Magic);

    public static byte[] Encrypt(ReadOnlySpan<byte> plain, string password, int iterations, int maxIterations)
    {
        var output = new byte[HeaderLength + plain.Length];
        Encrypt(plain, output, password, iterations, maxIterations);
        return output;
    }

    /// <summary>Writes the header and the ciphertext of <paramref name="plain"/> into <paramref name="output"/>, exactly <see cref="HeaderLength"/> bytes longer.</summary>
    public static void Encrypt(ReadOnlySpan<byte> plain, Span<byte> output, string password, int iterations, int maxIterations)
    {
        if (string.IsNullOrEmpty(password))
        {
            throw new KestException("AES encryption needs a password; the settings' encryptionPassword is empty.");
        }
        if (iterations is < 1 or > MaxIterations)
        {
            throw new KestException($"keyDerivationIterations must be between 1 and {MaxIterations}, not {iterations}.");
        }
        if (iterations > maxIterations)
        {
            throw new KestException(
                $"keyDerivationIterations {iterations} is above maxKeyDerivationIterations {maxIterations}: settings like these could not open the file again.");
        }
        var salt = WriteSalts.GetOrAdd(PasswordId(password) + ":" + iterations, _ => RandomNumberGenerator.GetBytes(SaltLength));
        var keys = DeriveKeys(password, salt, iterations);
        if (output.Length != HeaderLength + plain.Length)
        {
            throw new ArgumentException("The output must be the header's length longer than the content.", nameof(output));
        }

        var header = output[..HeaderLength];
        Magic.CopyTo(header);
        header[4] = Version;
        header[5] = CipherAesGcm;
        header[6] = KdfPbkdf2Sha256;
        header[7] = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)iterations);
        salt.CopyTo(header[12..]);
        RandomNumberGenerator.Fill(header.Slice(28, NonceLength));
        KeyCheck(keys).CopyTo(header[40..]);
        SHA256.HashData(header[..56]).AsSpan(0, 16).CopyTo(header[56..]);

        using var aes = new AesGcm(keys.AsSpan(0, 32), TagLength);
        aes.Encrypt(header.Slice(28, NonceLength), plain, output[HeaderLength..], header.Slice(72, TagLength), header[..72]);
    }

    public static byte[] Decrypt(ReadOnlySpan<byte> data, string password, int maxIterations, string where)
    {
        var plain = new byte[Math.Max(0, data.Length - HeaderLength)];
        Decrypt(data, plain, password, maxIterations, where);
        return plain;
    }

    /// <summary>
    /// Decrypts <paramref name="stored"/> where it lies: the content is then the array after the
    /// header, and the array no longer holds the file as stored. Fails as <see cref="Decrypt(ReadOnlySpan{byte}, string, int, string)"/> does.
    /// </summary>
    public static ReadOnlyMemory<byte> DecryptInPlace(byte[] stored, string password, int maxIterations, string where)
    {
        Decrypt(stored, stored.AsSpan(Math.Min(HeaderLength, stored.Length)), password, maxIterations, where);
        return stored.AsMemory(HeaderLength);
    }

    /// <summary>The content into <paramref name="plain"/>, which is as long as the ciphertext and may be the ciphertext itself.</summary>
    private static void Decrypt(ReadOnlySpan<byte> data, Span<byte> plain, string password, int maxIterations, string where)
    {
        if (maxIterations < 1)
        {
            throw new KestException($"maxKeyDerivationIterations must be at least 1, not {maxIterations}.");
        }
        if (!LooksEncrypted(data))
        {
            throw new KestCorruptFileException($"{where} is not an encrypted save file, or its header is damaged; was it saved without encryption?");
        }
        if (data.Length < HeaderLength)
        {
            throw new KestCorruptFileException($"{where} is damaged: it is shorter than the encryption header.");
        }
        var header = data[..HeaderLength];
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(header[..56], digest);
        if (!CryptographicOperations.FixedTimeEquals(digest[..16], header.Slice(56, 16)))
        {
            throw new KestCorruptFileException($"{where} is damaged: its encryption header does not match its checksum.");
        }
        if (header[4] != Version || header[5] != CipherAesGcm || header[6] != KdfPbkdf2Sha256 || header[7] != 0)
        {
            throw new KestCorruptFileException($"{where} uses an encryption format this game does not read (version {header[4]}).");
        }
        var iterations = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (iterations is < 1 or > MaxIterations)
        {
            throw new KestCorruptFileException($"{where} is damaged: its key derivation count {iterations} is out of range.");
        }
        if (iterations > maxIterations)
        {
            // refused before deriving anything: the count is the file's to choose, the time is ours
            throw new KestCorruptFileException(
                $"{where} is damaged or crafted: its header asks for {iterations} key derivation rounds, more than the {maxIterations} these settings accept (maxKeyDerivationIterations). It was not opened.");
        }
        if (string.IsNullOrEmpty(password))
        {
            throw new KestWrongPasswordException($"{where} is encrypted and no password was given.");
        }
        var keys = DeriveKeys(password, header.Slice(12, SaltLength).ToArray(), (int)iterations);
        if (!CryptographicOperations.FixedTimeEquals(KeyCheck(keys), header.Slice(40, 16)))
        {
            throw new KestWrongPasswordException($"{where} is encrypted with another password.");
        }
        try
        {
            using var aes = new AesGcm(keys.AsSpan(0, 32), TagLength);
            aes.Decrypt(header.Slice(28, NonceLength), data[HeaderLength..], header.Slice(72, TagLength), plain, header[..72]);
        }
        catch (AuthenticationTagMismatchException e)
        {
            throw new KestCorruptFileException($"{where} is damaged: its content fails the authentication check.", e);
        }
    }

    private static byte[] KeyCheck(byte[] keys) => HMACSHA256.HashData(keys.AsSpan(32, 32), CheckText).AsSpan(0, 16).ToArray();

    private static string PasswordId(string password) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(password)));

    private static byte[] DeriveKeys(string password, byte[] salt, int iterations)
    {
        var id = PasswordId(password) + ":" + Convert.ToBase64String(salt) + ":" + iterations;
        if (DerivedKeys.TryGetValue(id, out var keys))
        {
            return keys;
        }
        if (DerivationCounter.Value is { } counter)
        {
            counter.Value++;
        }
        keys = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 64);
        if (DerivedKeys.Count > 64)
        {
            DerivedKeys.Clear();
        }
        DerivedKeys[id] = keys;
        return keys;
    }
}
