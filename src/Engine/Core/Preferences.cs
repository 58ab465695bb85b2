using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value preferences (string, int, float) kept across runs in one file, "prefs.json" in the
/// persistent data folder. <see cref="Save"/> writes a temporary file, flushes it to disk and
/// renames it over the old one, keeping the old one as "prefs.json.bak"; a kill mid-write
/// therefore leaves the previous file whole, and a damaged file falls back to the backup.
/// The frame loop writes changed values soon after the change (<see cref="SaveIfDue"/>: at most
/// once per <see cref="SaveInterval"/> of real time), on pause and when the run ends, so a crash
/// or a kill loses at most the last second of changes.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    enum Kind : byte { String, Int, Float }

    readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    static readonly object s_lock = new();
    static readonly Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);
    static string? s_loadedFrom;
    static bool s_dirty;
    static double s_lastSave = double.NegativeInfinity;

    /// <summary>The shortest real time between two writes made by the frame loop, in seconds.</summary>
    public const double SaveInterval = 1.0;

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new Entry(Kind.String, value ?? "", 0, 0f));
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new Entry(Kind.Int, null, value, 0f));
    }

    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, new Entry(Kind.Float, null, 0, value));
    }

    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public static bool HasKey(string key)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_entries.Remove(key)) s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            s_entries.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the values to disk when anything changed since the last save.</summary>
    public static void Save()
    {
        lock (s_lock) SaveLocked();
    }

    /// <summary>
    /// True when values changed since the last save. Read without the lock, so a quiet frame skips
    /// the clock and the lock; a change racing the read is saved on the next frame.
    /// </summary>
    internal static bool HasChanges => Volatile.Read(ref s_dirty);

    /// <summary>
    /// Writes changed values when the last write is at least <see cref="SaveInterval"/> ago; the
    /// first change after a quiet spell is written at once, a burst of changes once a second.
    /// </summary>
    public static void SaveIfDue(double realtimeNow)
    {
        lock (s_lock)
        {
            if (!s_dirty || realtimeNow - s_lastSave < SaveInterval) return;
            s_lastSave = realtimeNow;
            SaveLocked();
        }
    }

    static void SaveLocked()
    {
        if (!s_dirty || s_loadedFrom is null) return;
        try
        {
            AtomicFile.WriteAllBytes(s_loadedFrom, Serialize());
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences could not be saved to {s_loadedFrom}: {e.Message}");
        }
    }

    /// <summary>Forgets the values in memory; the next access reads the file again (a restart, as far as preferences go).</summary>
    public static void Reload()
    {
        lock (s_lock)
        {
            s_loadedFrom = null;
            s_entries.Clear();
            s_dirty = false;
            s_lastSave = double.NegativeInfinity;
        }
    }

    internal static void Reset() => Reload();

    static void Set(string key, Entry entry)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            s_entries[key] = entry;
            s_dirty = true;
        }
    }

    static bool TryGet(string key, Kind kind, out Entry entry)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    /// <summary>Loads on first use, and again when the data folder has moved.</summary>
    static void EnsureLoaded()
    {
        var path = FilePath;
        if (s_loadedFrom == path) return;
        // The data folder moved: what was set but not saved goes to the old file first.
        if (s_dirty && s_loadedFrom is not null) SaveLocked();
        s_entries.Clear();
        s_dirty = false;
        s_loadedFrom = path;
        if (TryRead(path)) return;
        s_entries.Clear();
        if (TryRead(path + ".bak"))
        {
            Debug.LogWarning($"Preferences restored from the backup: {path} was unreadable");
            s_dirty = true;
        }
        else s_entries.Clear();
    }

    static bool TryRead(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences file {path} could not be read: {e.Message}");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            foreach (var p in doc.RootElement.GetProperty("entries").EnumerateObject())
            {
                var v = p.Value;
                var type = v.GetProperty("t").GetString();
                var value = v.GetProperty("v");
                s_entries[p.Name] = type switch
                {
                    "s" => new Entry(Kind.String, value.GetString() ?? "", 0, 0f),
                    "i" => new Entry(Kind.Int, null, value.GetInt32(), 0f),
                    "f" => new Entry(Kind.Float, null, 0, ReadFloat(value)),
                    _ => throw new FormatException($"unknown value kind '{type}'"),
                };
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Debug.LogWarning($"Preferences file {path} is damaged: {e.Message}");
            return false;
        }
    }

    static float ReadFloat(JsonElement value) => value.ValueKind == JsonValueKind.String
        ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture) // NaN and infinities
        : value.GetSingle();

    static byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var (key, e) in s_entries)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.String:
                        w.WriteString("t", "s");
                        w.WriteString("v", e.Text);
                        break;
                    case Kind.Int:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", e.Int);
                        break;
                    default:
                        w.WriteString("t", "f");
                        if (float.IsFinite(e.Float)) w.WriteNumber("v", e.Float);
                        else w.WriteString("v", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}
