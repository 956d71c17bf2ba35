namespace VornHost.Platform;

/// <summary>The SDK's analytics back ends, as int flags that may be combined.</summary>
[Flags]
public enum AnalyticsType
{
    AT_UNKNOWN = 0,
    AT_FLURRY = 1,
    AT_NATIVE = 2,
    AT_GOOGLE = 4,
    AT_QUANTCAST = 8,
}
