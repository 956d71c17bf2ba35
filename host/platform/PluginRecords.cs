using System.Text.Json;

namespace VornHost.Platform;

/// <summary>Payload of "MicrophoneStatusInfo".</summary>
public sealed class MicrophoneStatus
{
    /// <summary>Microphone level.</summary>
    public int volume = -100;
    /// <summary>Error text of a failed check.</summary>
    public string error = "";
    /// <summary>"OK", "BLOWED", another state for a failure, or empty.</summary>
    public string state = "";
}

/// <summary>Payload of the ad callbacks.</summary>
public sealed class AdClass
{
    /// <summary>The <see cref="AdType"/> value.</summary>
    public int ad_type = -1;
    /// <summary>Error text of a failure.</summary>
    public string error_msg = "";
    /// <summary>The SDK's ad id.</summary>
    public string ad_id = "";
}

/// <summary>Payload of "OnRewarded".</summary>
public sealed class RewardClass
{
    /// <summary>Name of the reward.</summary>
    public string item_name = "";
    /// <summary>Amount of the reward.</summary>
    public int amount;
    /// <summary>Nonzero when the ad was skipped.</summary>
    public int isskipped;
}

/// <summary>Payload of "OnPickImageFinished".</summary>
public sealed class PickImageFinished
{
    /// <summary>Path of the picked image file.</summary>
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
