using System.Globalization;

namespace Vorn.Engine.Core;

/// <summary>The platform the player presents itself as.</summary>
public enum AppPlatform
{
    Android,
    Ios,
    Desktop,
}

/// <summary>Languages the host can tell apart, from the OS locale or an override.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    ChineseSimplified,
    ChineseTraditional,
    Chinese,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Russian,
    Arabic,
    Dutch,
    Turkish,
    Thai,
    Vietnamese,
    Indonesian,
    Polish,
    Swedish,
}

/// <summary>Facts of the running application, held per player.</summary>
public sealed class ApplicationInfo
{
    public AppPlatform Platform { get; set; } = AppPlatform.Android;

    /// <summary>Read-only content shipped with the app.</summary>
    public string StreamingAssetsPath { get; set; } = "";

    /// <summary>Writable folder kept between runs.</summary>
    public string PersistentDataPath { get; set; } = "";

    /// <summary>Writable folder the system may clear.</summary>
    public string TemporaryCachePath { get; set; } = "";

    /// <summary>The app's own data folder (next to the executable).</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory;

    public SystemLanguage SystemLanguage { get; set; } = LanguageFromCulture(CultureInfo.CurrentUICulture);

    public bool IsPlaying { get; set; }

    public bool MultiTouchEnabled { get; set; }

    /// <summary>Network reachability; unless set, asked of the operating system on each read.</summary>
    public NetworkReachability InternetReachability
    {
        get => _reachability ?? OsNetwork.Reachability();
        set => _reachability = value;
    }

    private NetworkReachability? _reachability;

    public string Version { get; set; } = "1.0.0";

    public string Identifier { get; set; } = "com.vorn.host";

    public bool IsMobilePlatform => Platform != AppPlatform.Desktop;

    /// <summary>Maps a culture (such as zh-CN, zh-Hant-TW, en-US) to a language.</summary>
    public static SystemLanguage LanguageFromCulture(CultureInfo culture)
    {
        string name = culture.Name;
        if (name.Length == 0)
        {
            return SystemLanguage.English;
        }
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseTraditional;
            }
            return name.Equals("zh", StringComparison.OrdinalIgnoreCase) ? SystemLanguage.Chinese : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "ar" => SystemLanguage.Arabic,
            "nl" => SystemLanguage.Dutch,
            "tr" => SystemLanguage.Turkish,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            "pl" => SystemLanguage.Polish,
            "sv" => SystemLanguage.Swedish,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Parses a language name ("English", "ChineseSimplified", "zh-CN", ...).</summary>
    public static bool TryParseLanguage(string text, out SystemLanguage language)
    {
        if (Enum.TryParse(text, true, out language) && Enum.IsDefined(language))
        {
            return true;
        }
        try
        {
            language = LanguageFromCulture(CultureInfo.GetCultureInfo(text));
            return language != SystemLanguage.Unknown;
        }
        catch (CultureNotFoundException)
        {
            language = SystemLanguage.Unknown;
            return false;
        }
    }
}

/// <summary>Application facts of the current player.</summary>
public static class Application
{
    private static readonly ApplicationInfo s_none = new();

    private static ApplicationInfo Info => Player.Current?.App ?? s_none;

    public static AppPlatform Platform => Info.Platform;
    public static string StreamingAssetsPath => Info.StreamingAssetsPath;
    public static string PersistentDataPath => Info.PersistentDataPath;
    public static string TemporaryCachePath => Info.TemporaryCachePath;
    public static string DataPath => Info.DataPath;
    public static SystemLanguage SystemLanguage => Info.SystemLanguage;
    public static bool IsPlaying => Info.IsPlaying;
    public static bool IsMobilePlatform => Info.IsMobilePlatform;
    public static bool MultiTouchEnabled => Info.MultiTouchEnabled;
    public static NetworkReachability InternetReachability => Info.InternetReachability;
    public static string Version => Info.Version;
    public static string Identifier => Info.Identifier;

    /// <summary>Asks the running player to stop after the current frame.</summary>
    public static void Quit() => Player.Current?.Quit();
}

/// <summary>Size of the window (or of the virtual screen when headless).</summary>
public sealed class ScreenInfo
{
    private int _width = 720;
    private int _height = 1280;

    public int Width => _width;
    public int Height => _height;
    public float Dpi { get; set; } = 160f;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
    {
        if (width == _width && height == _height)
        {
            return;
        }
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        Resized?.Invoke(_width, _height);
    }
}

/// <summary>Screen facts of the current player.</summary>
public static class Screen
{
    private static readonly ScreenInfo s_none = new();

    private static ScreenInfo Info => Player.Current?.Screen ?? s_none;

    public static int Width => Info.Width;
    public static int Height => Info.Height;
    public static float Dpi => Info.Dpi;
}
