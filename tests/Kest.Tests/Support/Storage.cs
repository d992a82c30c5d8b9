/*
 * Describes one combination of format, encryption and compression; All yields the eight that exist
 * here (2 x 2 x 2).
 */
namespace Openfield.Kest.Tests;

/// <summary>The storage variants every round trip runs through.</summary>
public sealed record Storage(KestFormat Format, KestEncryptionType Encryption, KestCompressionType Compression)
{
    /// <summary>
    /// The query runs anew on each enumeration, but records compare by value, so variants from
    /// different runs are equal.
    /// </summary>
    public static IEnumerable<Storage> All =>
        from f in new[] { KestFormat.JSON, KestFormat.Binary }
        from e in new[] { KestEncryptionType.None, KestEncryptionType.AES }
        from c in new[] { KestCompressionType.None, KestCompressionType.Gzip }
        select new Storage(f, e, c);

    public KestSettings In(SaveFolder folder, string path = "SaveFile.kest") =>
        folder.Settings(path, Format, Encryption, Compression);

    public override string ToString() => $"{Format}/{Encryption}/{Compression}";
}
