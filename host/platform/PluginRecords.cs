using System.Text.Json;

namespace VornHost.Platform;

/// <summary>Payload of "MicrophoneStatusInfo".</summary>
public sealed class MicrophoneStatus
{
    public int volume = -100;
    public string error = "";
    public string state = "";
}

/// <summary>Payload of the ad callbacks.</summary>
public sealed class AdClass
{
    public int ad_type = -1;
    public string error_msg = "";
    public string ad_id = "";
}

/// <summary>Payload of "OnRewarded".</summary>
public sealed class RewardClass
{
    public string item_name = "";
    public int amount;
    public int isskipped;
}

/// <summary>Payload of "OnPickImageFinished".</summary>
public sealed class PickImageFinished
{
    public string path = "";
}

/// <summary>Parses native callback payloads into records; keys not present keep the record's defaults.</summary>
public static class PluginJson
{
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>The record of a JSON object payload.</summary>
    /// <exception cref="JsonException">The payload is not a JSON object or a value has the wrong type.</exception>
    public static T Parse<T>(string? payload) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(payload))
        {
            throw new JsonException($"empty payload where a {typeof(T).Name} object was expected");
        }
        using JsonDocument doc = JsonDocument.Parse(payload);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"payload is not a JSON object: {typeof(T).Name} expected");
        }
        return doc.RootElement.Deserialize<T>(s_options) ?? new T();
    }
}
