using System.Globalization;
using System.Text.Json;

namespace Pulsereel.Engine.Core;

/// <summary>
/// Small values kept between runs (integers, floats and texts by key), stored as a JSON file in the app's data folder.
/// Every change is written at once, through a temporary file and a rename, so a crash never leaves half a file.
/// </summary>
public sealed class StoredSettings
{
    /// <summary>Largest stored-settings file read; the app writes a few hundred bytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, JsonElement> _values = new();
    private readonly string? _path;
    private readonly Log? _log;

    /// <summary>Settings kept in memory only (tests, or no data folder).</summary>
    public StoredSettings() { }

    public StoredSettings(string path, Log? log = null)
    {
        _path = path;
        _log = log;
        try
        {
            if (File.Exists(path))
                foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(OutsideFile.ReadAllText(path, MaxFileBytes)) ?? new())
                    _values[k] = v;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            log?.Warning($"Stored settings at {path} could not be read ({e.Message}); starting empty.");
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Set(string key, JsonElement value)
    {
        _values[key] = value;
        Save();
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var temp = _path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Stored settings could not be written to {_path}: {e.Message}");
        }
    }

    public override string ToString() => string.Join(", ", _values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")));
}
