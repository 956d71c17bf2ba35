using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorn.DesktopSdk;

/// <summary>
/// The analytics back end of the desktop: every event, session, screen and recorded exception is
/// appended as one JSON object per line to "analytics-events.jsonl" in the data folder.
/// </summary>
public sealed class EventLog
{
    /// <summary>The log's file name in the data folder.</summary>
    public const string FileName = "analytics-events.jsonl";

    private readonly object _gate = new();

    /// <summary>Writes to <paramref name="path"/>.</summary>
    public EventLog(string path)
    {
        FilePath = path;
    }

    /// <summary>The file appended to.</summary>
    public string FilePath { get; }

    /// <summary>Appends one record of <paramref name="kind"/> with string fields; failures to write are ignored.</summary>
    public void Append(string kind, params (string Key, object? Value)[] fields)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            foreach ((string key, object? value) in fields)
            {
                WriteValue(w, key, value);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.WriteTo(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics never fails towards the caller.
            }
        }
    }

    /// <summary>The records written so far, parsed (for tools and tests).</summary>
    public List<JsonElement> ReadAll()
    {
        var list = new List<JsonElement>();
        if (!File.Exists(FilePath))
        {
            return list;
        }
        string text;
        lock (_gate)
        {
            using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var r = new StreamReader(f, Encoding.UTF8);
            text = r.ReadToEnd();
        }
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNull(key);
                break;
            case string s:
                w.WriteString(key, s);
                break;
            case bool b:
                w.WriteBoolean(key, b);
                break;
            case int i:
                w.WriteNumber(key, i);
                break;
            case long l:
                w.WriteNumber(key, l);
                break;
            case IEnumerable<KeyValuePair<string, string?>> map:
                w.WriteStartObject(key);
                foreach (KeyValuePair<string, string?> kv in map)
                {
                    w.WriteString(kv.Key, kv.Value);
                }
                w.WriteEndObject();
                break;
            default:
                w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
