/*
 * Holds typed settings in a dictionary that the constructor fills from a JSON file and that
 * reaches the disk again when Save is called; setting or deleting a value changes memory alone. In
 * the file each key maps to an object with a type tag "t" ("i", "f" or "s") and a value "v", so
 * Load and Serialize have to agree on the tags. One lock guards the dictionary and its dirty flag,
 * while file writing happens outside it. The static class at the end forwards to the store of the
 * current player.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorn.Engine.Core;

/// <summary>
/// Stored settings: a key-value file of ints, floats and strings in the persistent data folder.
/// <see cref="Save"/> writes a temporary file, flushes it to disk and renames it over the old one,
/// so a save cut off midway leaves the previous file whole.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>File name inside the persistent data folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>
    /// Values are boxed ints, floats or non-null strings, the three types Serialize has a case for;
    /// a new type needs a setter, a case there and a tag in Load.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    /// <summary>
    /// Set and DeleteAll raise this without comparing old and new values, so storing an equal value
    /// counts as a change.
    /// </summary>
    private bool _dirty;

    public PreferenceStore(string? path)
    {
        FilePath = path;
        Load();
    }

    /// <summary>The backing file, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and GetString returns "" for
    /// it, not the caller's default.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            // A value of another type counts as absent: after SetFloat("x", 2f), GetInt("x", 5)
            // gives 5.
            return _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            // Ints are widened, so after SetInt("x", 2) this returns 2f; a stored string gives the
            // default.
            return _values.TryGetValue(key, out object? v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            // The |= keeps an earlier unsaved change marked when the key to remove is not there.
            _dirty |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the values atomically (temporary file, flush, rename). A write that fails (a full disk,
    /// say) is logged and leaves the previous file whole; the values stay to be saved again. False then.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null)
        {
            return true;
        }
        byte[] bytes;
        lock (_lock)
        {
            // The snapshot and the flag reset share one lock, so a value set while the file is
            // being written raises the flag again and is not taken for saved.
            bytes = Serialize();
            _dirty = false;
        }
        string temp = FilePath + ".tmp";
        try
        {
            // GetFullPath comes first because a bare file name has an empty directory part, which
            // CreateDirectory rejects.
            string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The true argument flushes through to the disk itself; without it the rename
                // could survive a power cut that the contents did not.
                fs.Flush(true);
            }
            // Runs after the using block has closed the stream, which was opened with
            // FileShare.None. The last argument allows overwriting, without which every save after
            // the first would fail.
            File.Move(temp, FilePath, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_lock)
            {
                _dirty = true;
            }
            Log.Error("Preferences: " + FilePath + " could not be saved (" + e.Message + "); the previous file is kept");
            try
            {
                // Best-effort removal of the partial file; a failure here is ignored since the
                // save already reports false.
                File.Delete(temp);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    /// <summary>True when values changed since the last save or load.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_lock)
            {
                return _dirty;
            }
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        // A missing file is the normal first run: the store starts empty and nothing is logged.
        if (FilePath == null || !File.Exists(FilePath))
        {
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // Entries without the tagged shape are skipped singly and the rest still load; the
                // next Save then writes the file without them.
                if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("t", out JsonElement t) || !p.Value.TryGetProperty("v", out JsonElement v))
                {
                    continue;
                }
                switch (t.GetString())
                {
                    // A number that does not fit an int, such as 3000000000 or 1.5, fails the
                    // guard and its key is left out.
                    case "i" when v.TryGetInt32(out int i):
                        _values[p.Name] = i;
                        break;
                    case "f" when v.ValueKind == JsonValueKind.Number:
                        _values[p.Name] = v.GetSingle();
                        break;
                    case "f" when v.ValueKind == JsonValueKind.String:
                        // Non-finite floats are stored as text.
                        _values[p.Name] = float.Parse(v.GetString()!, CultureInfo.InvariantCulture);
                        break;
                    case "s" when v.ValueKind == JsonValueKind.String:
                        _values[p.Name] = v.GetString()!;
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: {FilePath} could not be read ({ex.Message}); starting empty");
            // Drops entries read before the failure, for example when float.Parse meets "abc"
            // halfway through, so a load yields no partial set.
            _values.Clear();
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The inner block must end before ToArray, because disposing the writer flushes its
        // buffered output into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // Ordinal key order makes the output depend on the contents alone, not on the order of
            // insertion; "B" comes before "a".
            foreach ((string key, object value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", i);
                        break;
                    case float f when float.IsFinite(f):
                        w.WriteString("t", "f");
                        w.WriteNumber("v", f);
                        break;
                    // Reached for NaN and the infinities, which JSON numbers cannot express and
                    // WriteNumber refuses; NaN becomes "v": "NaN", which Load parses back.
                    case float f:
                        w.WriteString("t", "f");
                        w.WriteString("v", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        w.WriteString("t", "s");
                        w.WriteString("v", s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}

/// <summary>Stored settings of the current player.</summary>
public static class Preferences
{
    /// <summary>
    /// Looked up anew on each call, so the calls below follow a change of current player and throw
    /// when there is none.
    /// </summary>
    private static PreferenceStore Store => Player.Current?.Preferences ?? throw new InvalidOperationException("no running player");

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
