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
        Kest.SaveRaw(Kest.LoadRawBytes(settings), settings);
        var second = File.ReadAllBytes(settings.FullPath);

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
        var writer = Aes();
        writer.keyDerivationIterations = 1234;
        Kest.Save("hp", 9, writer);

        var reader = Aes();
        reader.keyDerivationIterations = 600_000;

        Assert.Equal(1234u, BitConverter.ToUInt32(File.ReadAllBytes(writer.FullPath), 8));
        Assert.Equal(9, Kest.Load<int>("hp", reader));
    }

    [Fact]
    public void A_wrong_or_missing_password_is_its_own_error_and_the_file_is_kept()
    {
        Kest.Save("hp", 9, Aes());
        var path = Aes().FullPath;
        var before = File.ReadAllBytes(path);

        var wrong = Assert.Throws<KestWrongPasswordException>(() => Kest.Load<int>("hp", Aes(password: "battery staple")));
        var none = Assert.Throws<KestWrongPasswordException>(() => Kest.Load<int>("hp", folder.Settings()));
        // a save through the wrong password must not replace what it could not read
        Assert.Throws<KestWrongPasswordException>(() => Kest.Save("hp", 1, Aes(password: "battery staple")));

        Assert.Contains(path, wrong.Message);
        Assert.Contains(path, none.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(9, Kest.Load<int>("hp", Aes()));
    }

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
            foreach (var mask in new byte[] { 0x01, 0x80 })
            {
                var bad = good.ToArray();
                bad[i] ^= mask;
                File.WriteAllBytes(settings.FullPath, bad);

                var e = Assert.Throws<KestCorruptFileException>(() => Kest.Load<int>("hp", settings));
                Assert.Contains(settings.FullPath, e.Message);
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
        empty.path = "fresh.kest";
        var e = Assert.Throws<KestException>(() => Kest.Save("hp", 1, empty));
        Assert.Contains("password", e.Message);
        Assert.False(File.Exists(empty.FullPath));
        Assert.Equal(1, Kest.Load<int>("hp", placeholder));
    }
}
