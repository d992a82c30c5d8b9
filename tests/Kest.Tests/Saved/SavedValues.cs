using System.Numerics;
using Openfield.Engine;

namespace Openfield.Kest.Tests;

/// <summary>
/// The values in the committed save files under Saved/Files: one key per value type, written once
/// in every storage variant by <see cref="SavedFilesWriter"/>. The files must keep loading as these
/// values whatever the package writes today.
/// </summary>
public static class SavedValues
{
    public const string Password = "saved files";

    /// <summary>The first files, as the package first wrote them (indented JSON).</summary>
    public const string Folder = "Saved/Files";

    /// <summary>Every committed set, oldest first: each was written once by the package of its day and never again.</summary>
    public static readonly string[] Folders =
    [
        Folder,
        // compact JSON with a "__type" and "value" object per key
        "Saved/Files2",
        // a "__format": 2 mark, then a [type, value] pair per key
        "Saved/Files3",
    ];

    /// <summary>Key, declared type, value.</summary>
    public static IReadOnlyList<(string Key, Type Type, object? Value)> All()
    {
        SampleTypes.Register();
        return
        [
            Entry("int", -123_456),
            Entry("long", long.MinValue),
            Entry("ulong", ulong.MaxValue),
            Entry("small integers", ((sbyte)-128, (byte)255, (short)-32768, (ushort)65535, uint.MaxValue)),
            Entry("float", 0.1f),
            Entry("floats", new[] { -0f, float.Epsilon, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity }),
            Entry("double", 0.1),
            Entry("doubles", new[] { double.MinValue, double.Epsilon, double.NaN, double.NegativeInfinity }),
            Entry("decimal", new[] { decimal.MaxValue, -0.0000000000000000000000000001m, 1.50m }),
            Entry("bool", true),
            Entry("char", 'é'),
            Entry("string", "say \"hi\", then\nleave \\ 🎮 ümlaut"),
            Entry("empty string", ""),
            Entry<string?>("null string", null),
            Entry("vector2", new Vector2(1.5f, -2f)),
            Entry("vector3", new Vector3(1024.25f, 3, -77)),
            Entry("vector4", new Vector4(-1, 0.25f, 8, 1e-7f)),
            Entry("quaternion", Quaternion.CreateFromYawPitchRoll(0.3f, -1.1f, 2f)),
            Entry("color", new Color(0.1f, 0.2f, 0.3f, 0.4f)),
            Entry("bytes", new byte[] { 0, 1, 254, 255 }),
            Entry("time", new DateTime(2026, 12, 23, 9, 30, 1, 123, DateTimeKind.Utc)),
            Entry("span", TimeSpan.FromMilliseconds(-90061001)),
            Entry("guid", Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e")),
            Entry("int array", new[] { 3, 1, 2 }),
            Entry("empty array", Array.Empty<int>()),
            Entry("list of ints", new List<int> { 7, -8, int.MaxValue, int.MinValue }),
            Entry("list of vectors", new List<Vector3> { Vector3.UnitX, new(-4, 5, 6) }),
            Entry("jagged", new[] { new[] { 1 }, Array.Empty<int>(), new[] { 2, 3 } }),
            Entry("dictionary", new Dictionary<string, int> { ["__type"] = 1, ["value"] = 2, ["___x"] = 3, ["ö"] = 4 }),
            Entry("enum", Faction.Blue),
            Entry("flags", Perks.Fast | Perks.Stealthy),
            Entry("undefined enum", (Faction)99),
            Entry("nullable", new int?[] { 5, null }),
            Entry("player", new PlayerState
            {
                name = "Ada, \"the\" first",
                level = 12,
                health = 87.5f,
                position = new Vector3(1024.25f, 3, -77),
                rotation = Quaternion.CreateFromAxisAngle(VectorMath.Up, 1.25f),
                tint = new Color(1, 0.5f, 0, 1),
                inventory = ["sword", "rope"],
                counters = new() { ["kills"] = 3 },
                faction = Faction.Red,
                perks = Perks.Strong,
                bestLap = 61,
                grid = [[1, 2], [3]],
                Stats = new PlayerStats { Xp = 9_000_000_000, Distance = 12.5 },
            }),
            Entry("checkpoint", new Checkpoint("World", new Vector3(1, 2, 3), 4)),
            Entry("struct", new TileCoord { x = -3, z = 7 }),
            Entry<object>("object slot", 3.5f),
            Entry("snapshot", SampleTypes.Snapshot()),
        ];
    }

    /// <summary>One file name per storage variant, e.g. "JSON-AES-Gzip.kest".</summary>
    public static string FileName(Storage storage) => $"{storage.Format}-{storage.Encryption}-{storage.Compression}.kest";

    public static KestSettings SettingsFor(string folder, Storage storage) => new(Path.Combine(folder, FileName(storage)))
    {
        environment = new KestFolderEnvironment(folder, folder, folder),
        format = storage.Format,
        encryptionType = storage.Encryption,
        compressionType = storage.Compression,
        encryptionPassword = Password,
        keyDerivationIterations = 1000,
    };

    /// <summary>Loads a key with its declared type, as the game would call Load&lt;T&gt;.</summary>
    public static object? Load(string key, Type type, KestSettings settings) =>
        typeof(Kest).GetMethod(nameof(Kest.Load), 1, [typeof(string), typeof(KestSettings)])!
            .MakeGenericMethod(type).Invoke(null, [key, settings]);

    private static (string, Type, object?) Entry<T>(string key, T value) => (key, typeof(T), value);
}
