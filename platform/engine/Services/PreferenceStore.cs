using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvane.Engine;

/// <summary>
/// Typed key-value preferences (int, float, string). Reading a key of another type gives the default.
/// With a file, every change is written through: the whole store goes to a temporary file that then
/// replaces the old one, so a crash mid-write leaves the previous file whole. Safe to call from any thread.
/// </summary>
public sealed class PreferenceStore
{
    private readonly object m_lock = new();
    private readonly Dictionary<string, object> m_values = [];
    private readonly string? m_path;

    private PreferenceStore(string? path) => m_path = path;

    /// <summary>Runs after the temporary file is written and before it replaces the old file (tests use it to simulate a crash).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public string? FilePath => m_path;

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store, an unreadable one is logged and ignored.</summary>
    public static PreferenceStore Open(string path, EngineLog? log = null)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        if (File.Exists(store.m_path))
        {
            try
            {
                store.Read(File.ReadAllText(store.m_path!, Encoding.UTF8));
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
            {
                store.m_values.Clear();
                log?.Warning($"Preferences in {store.m_path} could not be read and start empty: {e.Message}");
            }
        }
        return store;
    }

    /// <summary>The number of keys held.</summary>
    public int Count
    {
        get
        {
            lock (m_lock)
                return m_values.Count;
        }
    }

    public bool HasKey(string key)
    {
        lock (m_lock)
            return m_values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        lock (m_lock)
        {
            if (m_values.Remove(key))
                Write();
        }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            m_values.Clear();
            Write();
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        lock (m_lock)
            return m_values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            if (m_values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            m_values[key] = value;
            Write();
        }
    }

    private void Write()
    {
        if (m_path is null)
            return;
        var root = new JsonObject();
        foreach (var (key, value) in m_values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["string"] = (string)value },
            };
        }
        var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var folder = Path.GetDirectoryName(m_path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = m_path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(temp);
        File.Move(temp, m_path, overwrite: true);
    }

    private void Read(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file is not a JSON object");
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject entry || entry.Count != 1)
                throw new FormatException($"entry {key} is malformed");
            var (kind, value) = entry.First();
            m_values[key] = kind switch
            {
                "int" => value!.GetValue<int>(),
                "float" => float.Parse(value!.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture),
                "string" => value!.GetValue<string>(),
                _ => throw new FormatException($"entry {key} has the unknown type {kind}"),
            };
        }
    }
}
