// Stored preferences: string, integer and float values by key, kept in "PlayerPrefs.json" in the persistent data
// folder. The file is read when a host starts and written atomically (temporary file, then rename) on Save and when
// the host ends. A corrupt file is logged, kept aside as "PlayerPrefs.json.corrupt" and treated as empty.
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarn.Engine;

/// <summary>
/// Holds the values in one in-memory dictionary, which the getters, setters and deletes work on
/// under a single lock without touching the disk. Load has to run first, because it sets the file
/// path that Save needs and replaces whatever was in memory. Save turns the dictionary into JSON
/// under the lock and writes it after releasing the lock. A dirty flag records changes not yet
/// written, and SaveIfChanged uses it to skip needless writes.
/// </summary>
public static class PlayerPrefs
{
    private const string FileName = "PlayerPrefs.json";

    private static readonly object s_sync = new();
    /// <summary>
    /// A key holds one value whatever its type, so SetInt on a key that held a string replaces the
    /// string.
    /// </summary>
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Load has run; Save returns without writing while it is.
    /// </summary>
    private static string? s_filePath;
    private static bool s_dirty;

    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static bool HasKey(string key)
    {
        lock (s_sync) return s_values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        // The |= keeps an earlier unsaved change marked when the key is absent and Remove returns
        // false.
        lock (s_sync) s_dirty |= s_values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (s_sync)
        {
            s_dirty |= s_values.Count > 0;
            s_values.Clear();
        }
    }

    /// <summary>Writes the preferences to disk now (atomically); a failure is logged and the values stay in memory.</summary>
    public static void Save()
    {
        string? path;
        string json;
        lock (s_sync)
        {
            path = s_filePath;
            if (path is null) return;
            json = Serialise();
            // Cleared together with the snapshot, before the write, so that a Set arriving during
            // the write marks the store dirty again and is not lost to the next SaveIfChanged.
            s_dirty = false;
        }
        try
        {
            WriteAtomically(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The snapshot did not reach the disk, so the values count as unsaved again and a
            // later SaveIfChanged retries.
            lock (s_sync) s_dirty = true;
            Debug.LogError($"PlayerPrefs: saving {path} failed: {e.Message}");
        }
    }

    internal static void SaveIfChanged()
    {
        bool dirty;
        lock (s_sync) dirty = s_dirty;
        if (dirty) Save();
    }

    internal static void Load(string persistentDataPath)
    {
        var path = Path.Combine(persistentDataPath, FileName);
        lock (s_sync)
        {
            s_filePath = path;
            s_values.Clear();
            s_dirty = false;
        }
        if (!File.Exists(path)) return;
        try
        {
            // Parsing fills a separate list first, so a file that fails halfway leaves the store
            // empty instead of partly loaded.
            var values = Parse(File.ReadAllText(path));
            lock (s_sync)
                foreach (var (key, value) in values) s_values[key] = value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            Debug.LogWarning($"PlayerPrefs: {path} is corrupt and was set aside; starting with no stored preferences ({e.Message})");
            SetAside(path);
        }
    }

    private static T Get<T>(string key, T defaultValue)
    {
        // A stored value of another type counts as missing: after SetInt("a", 3), GetFloat("a")
        // returns its default, not 3.
        lock (s_sync) return s_values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_sync)
        {
            s_values[key] = value;
            s_dirty = true;
        }
    }

    /// <summary>
    /// The caller must hold s_sync, since this enumerates the dictionary. Sorting by key gives the
    /// same text for the same values, whatever order they were set in.
    /// </summary>
    private static string Serialise()
    {
        var strings = new JsonObject();
        var ints = new JsonObject();
        var floats = new JsonObject();
        foreach (var (key, value) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case string s: strings[key] = s; break;
                case int i: ints[key] = i; break;
                case float f: floats[key] = f; break;
            }
        }
        // The section carries the type, which a JSON number alone does not: 2f is written as 2 and
        // comes back as a float only because it sits under "floats".
        var root = new JsonObject { ["strings"] = strings, ["ints"] = ints, ["floats"] = floats };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// A value of the wrong kind throws InvalidOperationException or FormatException, which Load
    /// treats as corruption.
    /// </summary>
    private static List<(string Key, object Value)> Parse(string json)
    {
        var root = StrictJson.ParseNode(json, StrictJson.machineWritten)?.AsObject() ?? throw new FormatException("the file holds null");
        var values = new List<(string, object)>();
        foreach (var (key, node) in Section(root, "strings")) values.Add((key, node.GetValue<string>()));
        foreach (var (key, node) in Section(root, "ints")) values.Add((key, node.GetValue<int>()));
        foreach (var (key, node) in Section(root, "floats")) values.Add((key, node.GetValue<float>()));
        return values;
    }

    private static IEnumerable<(string Key, JsonValue Node)> Section(JsonObject root, string name)
    {
        // A missing or null section counts as empty, whereas a null entry inside a section is an
        // error.
        if (!root.TryGetPropertyValue(name, out var section) || section is null) yield break;
        foreach (var (key, node) in section.AsObject())
            yield return (key, node?.AsValue() ?? throw new FormatException($"\"{name}\".\"{key}\" is null"));
    }

    private static void WriteAtomically(string path, string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(json));
            // The bytes must be on disk before the rename, or a crash could leave the real name on
            // an incomplete file.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static void SetAside(string path)
    {
        try
        {
            File.Move(path, path + ".corrupt", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"PlayerPrefs: {path} could not be set aside: {e.Message}");
        }
    }
}
