using System.Text.Json;
using System.Text.Json.Nodes;

namespace Openfield.Engine;

/// <summary>
/// Persistent key-value settings (int, float, text) kept in one JSON file in the data folder.
/// Writes go to a temporary file that then replaces the old one, so a crash keeps either.
/// </summary>
public sealed class PersistentSettings
{
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private readonly string? _file;
    private readonly Logger _log;

    public PersistentSettings(string? file, Logger log)
    {
        _file = file;
        _log = log;
        Load();
    }

    public string? FilePath => _file;

    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<float>(out var f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key) => IsDirty |= _values.Remove(key);

    public void DeleteAll()
    {
        IsDirty |= _values.Count > 0;
        _values.Clear();
    }

    public IEnumerable<string> Keys => _values.Keys;

    private void Set(string key, JsonNode value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes the file when something changed. The runtime calls it at the end of every frame and at quit.</summary>
    public void Save()
    {
        if (!IsDirty || _file is null)
        {
            return;
        }

        var root = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = value.DeepClone();
        }

        try
        {
            AtomicFile.WriteAllText(_file, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            IsDirty = false;
        }
        catch (IOException ex)
        {
            _log.Error($"{_file}: could not write settings: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            _log.Error($"{_file}: could not write settings: {ex.Message}");
        }
    }

    private void Load()
    {
        if (_file is null || !File.Exists(_file))
        {
            return;
        }

        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_file));
            if (node is not JsonObject obj)
            {
                _log.Error($"{_file}: settings must be a JSON object; the file is kept and defaults are used");
                return;
            }

            foreach (var (key, value) in obj)
            {
                if (value is JsonValue v)
                {
                    _values[key] = v.DeepClone();
                }
                else
                {
                    _log.Warning($"{_file}: $.{key}: settings hold numbers and texts only; the value is ignored");
                }
            }
        }
        catch (JsonException ex)
        {
            // keep the damaged file for the player to recover; write a new one only when a value changes
            _log.Error($"{_file}: settings are not valid JSON ({ex.Message}); defaults are used");
        }
    }
}
