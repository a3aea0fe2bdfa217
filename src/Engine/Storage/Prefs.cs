using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>
/// Key-value preferences: integer and text values, saved as one JSON object.
/// </summary>
/// <remarks>
/// - Values live in memory; <see cref="Save"/> writes them atomically (temporary sibling, then rename), so a
///   crash leaves either the old or the new file, never a torn one.
/// - A file that cannot be parsed is renamed aside with a warning and the store starts empty.
/// - Thread-safe; the launcher uses it from the main thread.
/// </remarks>
public static class Prefs
{
    private static readonly object s_gate = new();
    private static readonly object s_saveGate = new();
    private static Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    private static string? s_path;

    public static string? FilePath
    {
        get { lock (s_gate) return s_path; }
    }

    /// <summary>Loads the store from <paramref name="path"/> (missing file: empty store).</summary>
    public static void Open(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                    ?? throw new JsonException("the top level is not an object");
                foreach (var (key, node) in root)
                {
                    if (node is JsonValue v && v.TryGetValue(out int i)) values[key] = i;
                    else if (node is JsonValue s && s.TryGetValue(out string? text)) values[key] = text;
                    else throw new JsonException($"value of '{key}' is neither an integer nor a text");
                }
            }
            // ArgumentException: a key that appears twice in the object.
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                try { File.Move(path, aside, overwrite: true); } catch { }
                ConsoleLog.Warning($"preferences file {path} is damaged ({ex.Message}); set aside as {aside}, starting empty");
                values.Clear();
            }
        }
        lock (s_gate)
        {
            s_values = values;
            s_path = path;
        }
    }

    /// <summary>Drops every value and detaches from any file (tests).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_values = new(StringComparer.Ordinal);
            s_path = null;
        }
    }

    public static void SetInt(string key, int value)
    {
        lock (s_gate) s_values[key] = value;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_gate) return s_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (s_gate) s_values[key] = value;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_gate) return s_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (s_gate) return s_values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_gate) s_values.Remove(key);
    }

    /// <summary>Writes the store to its file; without a file (never opened) it does nothing.</summary>
    public static void Save()
    {
        lock (s_saveGate) SaveLocked();
    }

    private static void SaveLocked()
    {
        string? path;
        string json;
        lock (s_gate)
        {
            path = s_path;
            if (path == null) return;
            var root = new JsonObject();
            foreach (var (key, value) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
                root[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        }
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(json));
    }
}
