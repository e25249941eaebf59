using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zabu.Engine;

/// <summary>
/// The persistent key-value settings: text and integer values held in memory and written
/// atomically (temporary file, flush, rename) on every change. A damaged file is moved aside,
/// never deleted, and the game starts with an empty store.
/// </summary>
public sealed class SettingsStore
{
    private const string FileName = "settings.json";
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly string? _dir;

    public string? filePath => _dir == null ? null : Path.Combine(_dir, FileName);

    /// <summary>A store kept only in memory (for tests).</summary>
    public SettingsStore() { }

    /// <summary>A store backed by settings.json in the given folder.</summary>
    public SettingsStore(string directory)
    {
        _dir = directory;
        Load();
    }

    /// <summary>The user's configuration folder for this game, per desktop convention.</summary>
    public static string DefaultDirectory()
    {
        var env = Environment.GetEnvironmentVariable("ZABU_CONFIG_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Zabu");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Zabu");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".config") : xdg, "zabu");
    }

    private void Load()
    {
        var path = filePath!;
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot read {path}: {e.Message}; starting with an empty store");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is JsonValue v && (v.TryGetValue<string>(out _) || v.TryGetValue<long>(out _)))
                    _values[key] = v.DeepClone().AsValue();
                else throw new JsonException($"key \"{key}\" holds neither text nor a whole number");
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                File.Move(path, aside);
                Log.Error($"settings: {path} is damaged ({e.Message}); kept it as {aside} and started with an empty store");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"settings: {path} is damaged ({e.Message}) and cannot be moved aside ({moveError.Message}); starting with an empty store");
            }
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The text under the key, or empty text when absent or not text.</summary>
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.TryGetValue<string>(out var s) ? s : fallback;

    /// <summary>The number under the key, or 0 when absent or not a number.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.TryGetValue<long>(out var n) ? (int)Math.Clamp(n, int.MinValue, int.MaxValue) : fallback;

    public void SetString(string key, string value) { _values[key] = JsonValue.Create(value)!; Save(); }

    public void SetInt(string key, int value) { _values[key] = JsonValue.Create((long)value); Save(); }

    public void DeleteKey(string key) { if (_values.Remove(key)) Save(); }

    public void DeleteAll() { _values.Clear(); Save(); }

    private void Save()
    {
        if (_dir == null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        var json = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        var path = filePath!;
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(json);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory; the next change tries again.
            Log.Error($"settings: cannot write {path}: {e.Message}");
        }
    }
}
