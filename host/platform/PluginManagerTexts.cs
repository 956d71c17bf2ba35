namespace VornHost.Platform;

/// <summary>The built-in alert texts of the facade, by resource name.</summary>
internal static class PluginManagerTexts
{
    private const string English =
        "Ad_Unlock_NoNetwork=No network connection. Please connect to the internet and try again.\n" +
        "Ads_loading_problem=Sorry, no video is available right now. Please try again later.\n";

    private const string Chinese =
        "Ad_Unlock_NoNetwork=网络未连接，请连接网络后再试。\n" +
        "Ads_loading_problem=抱歉，暂时没有可播放的视频，请稍后再试。\n";

    /// <summary>The text of a built-in resource, or null when there is none of that name.</summary>
    public static string? Load(string name) => name switch
    {
        "pluginmanager_en" => English,
        "pluginmanager_zh" => Chinese,
        _ => null,
    };
}
