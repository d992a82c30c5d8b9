using System.Numerics;
using System.Text.Json;
using Openfield.Bench.Quick;
using Openfield.Kest;

namespace Openfield.Bench.Saves;

/// <summary>Where the save of <see cref="SaveFixture"/> goes.</summary>
public enum SaveTarget
{
    /// <summary>The file's bytes are made and read back in memory; nothing is stored.</summary>
    Memory,

    /// <summary>A file on disk, written safely (temporary file, flush, rename, folder flush) and read back.</summary>
    File,

    /// <summary>As <see cref="File"/>, encrypted with a password.</summary>
    EncryptedFile,
}

/// <summary>
/// Ten thousand keys of mixed types (ints, floats, strings, vectors, lists of ints) saved and
/// loaded back. Measured: every key saved into a save file and the file made (its bytes, or
/// synced to disk), then the file opened again and every key loaded with its type. Baseline: a
/// Dictionary&lt;string, object&gt; of the same values serialised with System.Text.Json and read back
/// into the same .NET types (each value deserialised from its element with its type); on disk,
/// plus the same safe write of those bytes and a read of the file.
/// </summary>
public sealed class SaveFixture : IQuickCase
{
    private const int Keys = 10_000;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private readonly string _folder;
    private readonly SaveTarget _target;
    private readonly KestSettings _settings;
    private readonly string[] _keys = new string[Keys];
    private readonly object[] _values = new object[Keys];
    private readonly Dictionary<string, object> _dictionary = new(Keys, StringComparer.Ordinal);
    private readonly string _baselineFile;
    private long _checksum;

    public SaveFixture(SaveTarget target)
    {
        _target = target;
        _folder = Path.Combine(Path.GetTempPath(), $"openfield-bench-saves-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        _baselineFile = Path.Combine(_folder, "baseline.json");
        _settings = new KestSettings(Path.Combine(_folder, "bench.kest"))
        {
            environment = new KestFolderEnvironment(_folder, _folder, _folder),
            encryptionType = target == SaveTarget.EncryptedFile ? KestEncryptionType.AES : KestEncryptionType.None,
            encryptionPassword = "bench password",
        };
        for (var i = 0; i < Keys; i++)
        {
            _keys[i] = $"key{i}";
            _values[i] = (i % 5) switch
            {
                0 => i * 7 - 3000,
                1 => i * 0.37f,
                2 => $"text number {i} with ümlaut",
                3 => new Vector3(i, i * 0.5f, -i),
                _ => new List<int> { i, i + 1, i + 2, -i, 42, 0, 7, i * 3 },
            };
            _dictionary[_keys[i]] = _values[i];
        }

        // both sides must give back what went in
        Measured();
        var measured = _checksum;
        Baseline();
        if (measured != _checksum || measured == 0)
        {
            throw new InvalidOperationException($"the save and the baseline read different values ({measured} and {_checksum})");
        }
    }

    public void Baseline()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_dictionary, JsonOptions);
        if (_target != SaveTarget.Memory)
        {
            SafeWrite(_baselineFile, bytes);
            bytes = File.ReadAllBytes(_baselineFile);
        }

        var read = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(bytes, JsonOptions)!;
        _checksum = 0;
        for (var i = 0; i < Keys; i++)
        {
            var element = read[_keys[i]];
            switch (i % 5)
            {
                case 0:
                    Add(element.Deserialize<int>(JsonOptions));
                    break;
                case 1:
                    Add(element.Deserialize<float>(JsonOptions));
                    break;
                case 2:
                    Add(element.Deserialize<string>(JsonOptions)!);
                    break;
                case 3:
                    Add(element.Deserialize<Vector3>(JsonOptions));
                    break;
                default:
                    Add(element.Deserialize<List<int>>(JsonOptions)!);
                    break;
            }
        }
    }

    public void Measured()
    {
        var file = new KestFile(_settings, syncWithFile: false);
        for (var i = 0; i < Keys; i++)
        {
            switch (i % 5)
            {
                case 0:
                    file.Save(_keys[i], (int)_values[i]);
                    break;
                case 1:
                    file.Save(_keys[i], (float)_values[i]);
                    break;
                case 2:
                    file.Save(_keys[i], (string)_values[i]);
                    break;
                case 3:
                    file.Save(_keys[i], (Vector3)_values[i]);
                    break;
                default:
                    file.Save(_keys[i], (List<int>)_values[i]);
                    break;
            }
        }

        KestFile read;
        if (_target == SaveTarget.Memory)
        {
            read = new KestFile(_settings, syncWithFile: false);
            read.SaveRaw(file.LoadRawBytes());
        }
        else
        {
            file.Sync();
            read = new KestFile(_settings);
        }

        _checksum = 0;
        for (var i = 0; i < Keys; i++)
        {
            switch (i % 5)
            {
                case 0:
                    Add(read.Load<int>(_keys[i]));
                    break;
                case 1:
                    Add(read.Load<float>(_keys[i]));
                    break;
                case 2:
                    Add(read.Load<string>(_keys[i]));
                    break;
                case 3:
                    Add(read.Load<Vector3>(_keys[i]));
                    break;
                default:
                    Add(read.Load<List<int>>(_keys[i]));
                    break;
            }
        }
    }

    private void Add(int value) => _checksum = unchecked((_checksum * 31) + value);

    private void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    private void Add(string value) => Add(value.Length + value[^1]);

    private void Add(Vector3 value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
    }

    private void Add(List<int> value)
    {
        foreach (var item in value)
        {
            Add(item);
        }
    }

    /// <summary>What a careful save does with its bytes: a temporary file flushed to the disk, renamed over the old one, the folder flushed.</summary>
    private static void SafeWrite(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 2048))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
        _ = KestFolderFlush.TryFlush(Path.GetDirectoryName(path)!);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
