// JSON records: reads JSON into a record's fields by name and writes them back, the way plain data
// records (configuration, server lists, callback payloads) are exchanged. Public fields and fields
// marked [SerializeField] take part; properties and [NotSerialized] fields do not. Missing keys keep the field's default,
// unknown keys are ignored. Built on System.Text.Json with one cached options object.
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Json;

/// <summary>Reads and writes JSON records by field name.</summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions s_options = MakeOptions(false);
    private static readonly JsonSerializerOptions s_pretty = MakeOptions(true);

    /// <summary>
    /// A new <typeparamref name="T"/> (made with its parameterless constructor, so field initialisers
    /// give the defaults) filled from <paramref name="json"/>; null for the JSON literal null.
    /// </summary>
    /// <exception cref="ArgumentException">The text is empty, not JSON, or a value does not fit its field.</exception>
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    /// <summary>A new record of <paramref name="type"/> filled from <paramref name="json"/>; null for the JSON literal null.</summary>
    /// <exception cref="ArgumentException">The text is empty, not JSON, or a value does not fit its field.</exception>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckText(json);
        try
        {
            return JsonSerializer.Deserialize(json, type, s_options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ArgumentException($"JSON does not fit {type.Name}: {ex.Message}", nameof(json), ex);
        }
    }

    /// <summary>Sets the fields of an existing record from the keys present in <paramref name="json"/>; other fields keep their values.</summary>
    /// <exception cref="ArgumentException">The text is not a JSON object, or a value does not fit its field.</exception>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        CheckText(json);
        Type type = record.GetType();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException($"JSON for {type.Name} must be an object", nameof(json));
            }
            JsonTypeInfo info = s_options.GetTypeInfo(type);
            foreach (JsonPropertyInfo field in info.Properties)
            {
                if (field.Set != null && doc.RootElement.TryGetProperty(field.Name, out JsonElement value))
                {
                    field.Set(record, value.Deserialize(field.PropertyType, s_options));
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ArgumentException($"JSON does not fit {type.Name}: {ex.Message}", nameof(json), ex);
        }
    }

    /// <summary>The record's fields as JSON ("null" for null).</summary>
    public static string ToJson(object? record, bool prettyPrint = false) =>
        record == null ? "null" : JsonSerializer.Serialize(record, record.GetType(), prettyPrint ? s_pretty : s_options);

    private static void CheckText(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new ArgumentException("JSON text is empty", nameof(json));
        }
    }

    private static JsonSerializerOptions MakeOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            WriteIndented = indented,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    // Records are their fields: drop properties, add non-public fields marked [SerializeField].
    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo field || field.IsDefined(typeof(NotSerializedAttribute)))
            {
                info.Properties.RemoveAt(i);
            }
        }
        for (Type? t = info.Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(SerializeFieldAttribute)) && !f.IsInitOnly && info.Properties.All(p => p.Name != f.Name))
                {
                    JsonPropertyInfo p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
                    p.Get = f.GetValue;
                    p.Set = f.SetValue;
                    info.Properties.Add(p);
                }
            }
        }
    }
}
