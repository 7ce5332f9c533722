using System.Globalization;
using System.Text.Json;

namespace Volleo.Engine;

/// <summary>
/// The persistent key-value settings store: integers, floats and texts under text keys, written to disk only on
/// <see cref="Save"/>. A missing key reads as the given default (0, 0.0 or the empty text).
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
    /// <summary>Number of completed saves (for diagnostics and tests).</summary>
    int SaveCount { get; }
}

/// <summary>A settings store kept in memory only (tests and the headless simulation).</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public readonly record struct Entry(char Kind, string Text);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) { lock (_lock) return Values.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
            return Values.TryGetValue(key, out var e) && e.Kind == 'i' && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
            return Values.TryGetValue(key, out var e) && e.Kind == 'f' && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
            return Values.TryGetValue(key, out var e) && e.Kind == 's' ? e.Text : defaultValue;
    }

    public void SetInt(string key, int value) { lock (_lock) { Values[key] = new('i', value.ToString(CultureInfo.InvariantCulture)); _unsaved = true; } }
    public void SetFloat(string key, float value) { lock (_lock) { Values[key] = new('f', value.ToString("R", CultureInfo.InvariantCulture)); _unsaved = true; } }
    public void SetString(string key, string value) { lock (_lock) { Values[key] = new('s', value ?? ""); _unsaved = true; } }
    public void DeleteKey(string key) { lock (_lock) { Values.Remove(key); _unsaved = true; } }
    public void DeleteAll() { lock (_lock) { Values.Clear(); _unsaved = true; } }

    private bool _unsaved = true;

    /// <summary>
    /// Whether something was set or deleted since the last <see cref="Save"/> (true before the first one): when
    /// false, what a save would write is what the last one wrote.
    /// </summary>
    public bool Unsaved { get { lock (_lock) return _unsaved; } }

    public void Save()
    {
        lock (_lock)
        {
            Persist();
            SaveCount++;
            _unsaved = false;
        }
    }

    protected virtual void Persist() { }

    protected Dictionary<string, Entry> Snapshot() => new(Values);
}

/// <summary>
/// A settings store kept in a JSON file. Saving writes a temporary file beside it, flushes it to disk and renames it
/// over the old file, so a crash mid-save leaves either the old or the new settings, never a torn file.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    private readonly string _path;

    public FileSettingsStore(string path)
    {
        _path = path;
        Load();
    }

    public string Path => _path;

    internal sealed class FileEntry
    {
        public string Type { get; set; } = "";
        public string Value { get; set; } = "";
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var json = File.ReadAllText(_path);
            // The source-made reader: the settings are read before the first frame, and the reflection-based one
            // costs tens of milliseconds on its first use.
            var data = JsonSerializer.Deserialize(json, SettingsFileJson.Default.DictionaryStringFileEntry);
            if (data == null) return;
            foreach (var (k, v) in data)
            {
                var kind = v.Type switch { "int" => 'i', "float" => 'f', "string" => 's', _ => '\0' };
                if (kind != '\0') Values[k] = new Entry(kind, v.Value);
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // A damaged file is kept aside rather than overwritten, so nothing is silently lost.
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Copy(_path, aside, overwrite: true); } catch (IOException) { }
            LoadError = $"Settings file '{_path}' could not be read ({e.Message}); a copy was kept at '{aside}'.";
        }
    }

    /// <summary>Why loading failed, when it did.</summary>
    public string? LoadError { get; private set; }

    protected override void Persist()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        var data = Snapshot().ToDictionary(kv => kv.Key, kv => new FileEntry
        {
            Type = kv.Value.Kind switch { 'i' => "int", 'f' => "float", _ => "string" },
            Value = kv.Value.Text,
        });
        var tmp = _path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(fs, data, SettingsFileJson.Indented.DictionaryStringFileEntry);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, _path, overwrite: true);
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, FileSettingsStore.FileEntry>))]
internal sealed partial class SettingsFileJson : System.Text.Json.Serialization.JsonSerializerContext
{
    /// <summary>As <see cref="Default"/>, writing one entry per line.</summary>
    public static SettingsFileJson Indented { get; } = new(new JsonSerializerOptions { WriteIndented = true });
}
