/*
 * Exercises AES-encrypted save files, partly through ordinary saves and loads and partly by
 * editing the stored bytes. Aes builds settings that point at the same default path in the folder
 * of the running test, so a writer and a reader made by separate calls meet at one file. The tests
 * rely on fixed header offsets: the derivation rounds at byte 8, the nonce at 28 and a checksum at
 * 56 over the bytes before it. The failing cases tell damage, a wrong password and refused
 * settings apart by exception type, and check that the file on disk was left as it was.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Openfield.Kest.Tests;

public sealed class EncryptionTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private KestSettings Aes(KestFormat format = KestFormat.JSON, KestCompressionType compression = KestCompressionType.None, string password = "correct horse") =>
        folder.Settings(format: format, encryption: KestEncryptionType.AES, compression: compression, password: password);

    [Fact]
    public void Encrypted_files_hide_their_content_and_never_repeat_bytes()
    {
        var settings = Aes();
        Kest.Save("secret", "treasure under the old oak", settings);
        var first = File.ReadAllBytes(settings.FullPath);
        // Reads the decrypted content and writes it back unchanged, so a difference between the
        // two files can only come from the encryption.
        Kest.SaveRaw(Kest.LoadRawBytes(settings), settings);
        var second = File.ReadAllBytes(settings.FullPath);

        // Latin1 turns each byte into one character, so plain text left anywhere in the file would
        // be found.
        Assert.DoesNotContain("treasure", Encoding.Latin1.GetString(first));
        Assert.Equal("KSTE", Encoding.ASCII.GetString(first, 0, 4));
        // same content, same password: a fresh nonce still makes other bytes
        Assert.NotEqual(first.AsSpan(28, 12).ToArray(), second.AsSpan(28, 12).ToArray());
        Assert.NotEqual(first.AsSpan(88).ToArray(), second.AsSpan(88).ToArray());
        Assert.Equal("treasure under the old oak", Kest.Load<string>("secret", settings));
    }

    [Fact]
    public void The_key_derivation_settings_come_from_the_file_not_from_the_reader()
    {
        // The file is written with 1,234 rounds and read by settings that say 600,000. A key
        // derived with the reader's own count would not match, so the load succeeds only if the
        // count is taken from the header.
        var writer = Aes();
        writer.keyDerivationIterations = 1234;
        Kest.Save("hp", 9, writer);

        var reader = Aes();
        reader.keyDerivationIterations = 600_000;

        Assert.Equal(1234u, BitConverter.ToUInt32(File.ReadAllBytes(writer.FullPath), 8));
        Assert.Equal(9, Kest.Load<int>("hp", reader));
    }

    /// <summary>A good file with its header changed to ask for <paramref name="rounds"/> and its checksum recomputed, as anyone can.</summary>
    private static byte[] AskingFor(byte[] good, uint rounds)
    {
        var crafted = good.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(crafted.AsSpan(8), rounds);
        // The checksum is the first 16 bytes of the SHA-256 of bytes 0 to 55 and needs no key. It
        // has to be computed after the rounds are changed, or the file would be refused for its
        // checksum and the tests would never reach the check of the rounds.
        SHA256.HashData(crafted.AsSpan(0, 56)).AsSpan(0, 16).CopyTo(crafted.AsSpan(56));
        return crafted;
    }

    /// <summary>
    /// With null the reader keeps the limit that Aes gave it. The last case lowers the limit to
    /// 5,000 and asks for 5,001, the smallest count that must be refused.
    /// </summary>
    [Theory]
    [InlineData(10_000_000u, null)]
    [InlineData(2_400_001u, null)]
    [InlineData(5_001u, 5_000)]
    public void A_header_asking_for_more_rounds_than_allowed_is_damage_refused_before_any_derivation(uint rounds, int? max)
    {
        var settings = Aes();
        Kest.Save("hp", 9, settings);
        var crafted = AskingFor(File.ReadAllBytes(settings.FullPath), rounds);
        File.WriteAllBytes(settings.FullPath, crafted);
        // The password differs in each case, so a key derived earlier cannot explain a derivation
        // count of zero.
        var reader = Aes(password: "never derived " + rounds);
        if (max is { } m)
        {
            reader.maxKeyDerivationIterations = m;
        }
        // The library counts its key derivations into this box. It is set after the save above,
        // whose own derivation would otherwise spoil the expected zero.
        var derivations = new StrongBox<int>();
        KestEncryption.DerivationCounter.Value = derivations;

        var e = Assert.Throws<KestCorruptFileException>(() => Kest.Load<int>("hp", reader));

        Assert.Equal(0, derivations.Value);
        Assert.Contains($"asks for {rounds} key derivation rounds", e.Message);
        Assert.Contains("maxKeyDerivationIterations", e.Message);
        Assert.Contains(settings.FullPath, e.Message);
        // A backup checks the file as well: it must refuse the same header, again without deriving
        // a key, and leave neither a changed file nor a backup behind.
        Assert.Throws<KestCorruptFileException>(() => Kest.CreateBackup(reader));
        Assert.Equal(0, derivations.Value);
        Assert.Equal(crafted, File.ReadAllBytes(settings.FullPath));
        Assert.False(File.Exists(settings.FullPath + Kest.BackupSuffix));
    }

    [Fact]
    public void A_header_within_the_limit_is_derived_and_files_of_an_earlier_lower_count_still_open()
    {
        var settings = Aes();
        // The file's real key comes from 2,000 rounds. A header forged to 3,000 passes the
        // checksum and the limit but leads to another key, hence the wrong password error and
        // exactly one derivation.
        settings.keyDerivationIterations = 2_000;
        Kest.Save("hp", 9, settings);
        var good = File.ReadAllBytes(settings.FullPath);

        // the limit itself is allowed: the key is derived, and the forged count then fails the key check
        File.WriteAllBytes(settings.FullPath, AskingFor(good, 3_000));
        var reader = Aes();
        reader.maxKeyDerivationIterations = 3_000;
        var derivations = new StrongBox<int>();
        KestEncryption.DerivationCounter.Value = derivations;
        Assert.Throws<KestWrongPasswordException>(() => Kest.Load<int>("hp", reader));
        Assert.Equal(1, derivations.Value);

        // written with fewer rounds than today's default, read with today's limits
        File.WriteAllBytes(settings.FullPath, good);
        // Built directly instead of through Aes, so that the round count and the limit are the
        // library's defaults, which the next two checks pin down.
        var today = new KestSettings(settings.path) { environment = folder.Environment, encryptionType = KestEncryptionType.AES, encryptionPassword = "correct horse" };
        Assert.Equal(KestSettings.DefaultKeyDerivationIterations, today.keyDerivationIterations);
        Assert.Equal(4 * KestSettings.DefaultKeyDerivationIterations, today.maxKeyDerivationIterations);
        Assert.Equal(9, Kest.Load<int>("hp", today));
    }

    [Fact]
    public void Writing_with_more_rounds_than_the_settings_would_read_back_is_refused()
    {
        // A file written with 5,000 rounds could not be opened again under a limit of 4,000, so
        // the save has to fail before it creates anything.
        var settings = Aes();
        settings.keyDerivationIterations = 5_000;
        settings.maxKeyDerivationIterations = 4_000;

        var e = Assert.Throws<KestException>(() => Kest.Save("hp", 1, settings));

        Assert.Contains("maxKeyDerivationIterations", e.Message);
        Assert.False(File.Exists(settings.FullPath));
    }

    [Fact]
    public void A_wrong_or_missing_password_is_its_own_error_and_the_file_is_kept()
    {
        Kest.Save("hp", 9, Aes());
        var path = Aes().FullPath;
        var before = File.ReadAllBytes(path);

        var wrong = Assert.Throws<KestWrongPasswordException>(() => Kest.Load<int>("hp", Aes(password: "battery staple")));
        // Settings without encryption still recognise the file as encrypted and report a password
        // problem, not damage.
        var none = Assert.Throws<KestWrongPasswordException>(() => Kest.Load<int>("hp", folder.Settings()));
        // a save through the wrong password must not replace what it could not read
        Assert.Throws<KestWrongPasswordException>(() => Kest.Save("hp", 1, Aes(password: "battery staple")));

        Assert.Contains(path, wrong.Message);
        Assert.Contains(path, none.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(9, Kest.Load<int>("hp", Aes()));
    }

    /// <summary>
    /// Two pairs cover both formats, and compression on and off, without repeating the byte-by-byte
    /// loop for all four combinations.
    /// </summary>
    public static TheoryData<KestFormat, KestCompressionType> Variants() => new()
    {
        { KestFormat.JSON, KestCompressionType.None },
        { KestFormat.Binary, KestCompressionType.Gzip },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Any_single_flipped_byte_is_reported_as_damage_and_the_file_is_kept(KestFormat format, KestCompressionType compression)
    {
        var settings = Aes(format, compression);
        Kest.Save("hp", 9, settings);
        Kest.Save("name", "Ada", settings);
        var good = File.ReadAllBytes(settings.FullPath);

        for (var i = 0; i < good.Length; i++)
        {
            // Flips the lowest and then the highest bit of each byte, header included. The error
            // must be damage wherever the flip lands: a change at byte 8, for instance, alters the
            // round count, yet it must not surface as a wrong password.
            foreach (var mask in new byte[] { 0x01, 0x80 })
            {
                var bad = good.ToArray();
                bad[i] ^= mask;
                File.WriteAllBytes(settings.FullPath, bad);

                var e = Assert.Throws<KestCorruptFileException>(() => Kest.Load<int>("hp", settings));
                Assert.Contains(settings.FullPath, e.Message);
                // A save reads the existing file before it replaces it, so it has to stop here
                // too; otherwise the damaged file, and whatever could still be recovered from it,
                // would be overwritten.
                Assert.Throws<KestCorruptFileException>(() => Kest.Save("hp", 10, settings));
                Assert.Throws<KestCorruptFileException>(() => Kest.CreateBackup(settings));
                Assert.Equal(bad, File.ReadAllBytes(settings.FullPath));
            }
        }
    }

    [Fact]
    public void A_truncated_encrypted_file_is_damage_at_every_length()
    {
        var settings = Aes();
        Kest.Save("hp", 9, settings);
        var good = File.ReadAllBytes(settings.FullPath);

        // Starts at length 0: a file that exists but is empty counts as damage, not as a missing
        // file.
        for (var length = 0; length < good.Length; length++)
        {
            File.WriteAllBytes(settings.FullPath, good[..length]);
            Assert.Throws<KestCorruptFileException>(() => Kest.Load<int>("hp", settings));
        }
    }

    [Fact]
    public void Encrypting_with_the_placeholder_password_warns_and_an_empty_one_is_refused()
    {
        var placeholder = Aes(password: KestSettings.defaultSettings.encryptionPassword);
        Kest.Save("hp", 1, placeholder);
        Assert.Contains(folder.Log, l => l.Level == KestLogLevel.Warning && l.Message.Contains("placeholder", StringComparison.Ordinal));

        var empty = Aes(password: "");
        // Uses a path of its own, so that the check below can show that the refused save created
        // no file, while the one saved with the placeholder stays readable.
        empty.path = "fresh.kest";
        var e = Assert.Throws<KestException>(() => Kest.Save("hp", 1, empty));
        Assert.Contains("password", e.Message);
        Assert.False(File.Exists(empty.FullPath));
        Assert.Equal(1, Kest.Load<int>("hp", placeholder));
    }
}
