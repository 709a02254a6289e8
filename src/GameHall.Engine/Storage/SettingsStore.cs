using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHall.Engine.Storage;

/// <summary>
/// Integers, floats and texts kept in one JSON file. Changes stay in memory until <see cref="Save"/>,
/// which writes a temporary file, flushes it to disk and renames it over the old one, so a crash
/// mid-save leaves either the old or the new file, never a torn one.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private bool _dirty;

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Called after the temporary file is written and flushed, before the rename (crash tests use it).</summary>
    public Action<string>? BeforeReplace { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out int i) ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var v) && v is JsonValue jv)
            {
                if (jv.TryGetValue(out double d))
                {
                    return (float)d;
                }
            }

            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            _dirty |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the settings to disk when anything changed since the last save.</summary>
    public void Save()
    {
        string text;
        lock (_lock)
        {
            if (!_dirty && File.Exists(FilePath))
            {
                return;
            }

            var obj = new JsonObject();
            foreach (var (k, v) in _values)
            {
                obj[k] = v.DeepClone();
            }

            text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }

        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        BeforeReplace?.Invoke(temp);
        File.Move(temp, FilePath, overwrite: true);
    }

    private void Set(string key, JsonNode value)
    {
        lock (_lock)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is JsonObject obj)
            {
                foreach (var (k, v) in obj)
                {
                    if (v is not null)
                    {
                        _values[k] = v.DeepClone();
                    }
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            // Keep the unreadable file for inspection and start empty; the next save replaces it.
            Logging.EngineLog.Error($"Stored settings \"{FilePath}\" could not be read: {ex.Message}");
            try
            {
                File.Copy(FilePath, FilePath + ".bad", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
