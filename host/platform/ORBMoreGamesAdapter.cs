using Vorn.Engine.Interop;

namespace VornHost.Platform;

/// <summary>Adapter of the SDK's more-games area ("com.common.android.moregame.MoreGames").</summary>
public sealed class ORBMoreGamesAdapter
{
    private static readonly Lazy<ORBMoreGamesAdapter> s_instance = new(() => new ORBMoreGamesAdapter());

    private static readonly string _methodSetGameObjectName = "setGameObjName";
    private static readonly string _methodGetIconsPath = "getIconsPathForVonr3D";
    private static readonly string _methodGetButtonImagePath = "getButtonImagePath";
    private static readonly string _methodGetDefaultAppIconPath = "getDefaultAppIconPath";
    private static readonly string _methodGetFirstAppIconPath = "getFirstAppIconPath";
    private static readonly string _methodGetSmallButtonImagePath = "getSmallButtonImagePath";
    private static readonly string _methodRefresh = "init";
    private static readonly string _methodShow = "show";
    private static readonly string _methodClick = "clickedMoreGameButton";
    private static readonly string _methodIconChanged = "moreGameIconChanged";

    private ORBMoreGamesAdapter()
    {
    }

    /// <summary>The process-wide adapter.</summary>
    public static ORBMoreGamesAdapter getInstance() => s_instance.Value;

    private static JavaObject Sdk => AndroidHelper.getMoregamesManagerAndroidObject();

    /// <summary>Tells the SDK which scene object receives more-games callbacks.</summary>
    public void setGameObjectName(string? name) => Sdk.Call(_methodSetGameObjectName, name);

    /// <summary>File paths of the downloaded icons, or null when the SDK has none.</summary>
    public List<string>? getIconsPath() => SplitIconPaths(Sdk.Call<string>(_methodGetIconsPath));

    /// <summary>Path of the button image.</summary>
    public string? getButtonImagePath() => Sdk.Call<string>(_methodGetButtonImagePath);

    /// <summary>Path of the default app icon.</summary>
    public string? getDefaultAppIconPath() => Sdk.Call<string>(_methodGetDefaultAppIconPath);

    /// <summary>Path of the first app icon.</summary>
    public string? getFirstAppIconPath() => Sdk.Call<string>(_methodGetFirstAppIconPath);

    /// <summary>Path of the small button image.</summary>
    public string? getSmallButtonImagePath() => Sdk.Call<string>(_methodGetSmallButtonImagePath);

    /// <summary>Asks the SDK to reload its more-games data.</summary>
    public void refresh() => Sdk.Call(_methodRefresh);

    /// <summary>Shows the more-games page.</summary>
    public void show(int animation) => Sdk.Call(_methodShow, animation);

    /// <summary>Reports a click on the more-games button showing icon <paramref name="index"/>.</summary>
    public void clickedMoreGameButton(int index) => Sdk.Call(_methodClick, index);

    /// <summary>Reports that the button now shows icon <paramref name="index"/>.</summary>
    public void moreGameIconChanged(int index) => Sdk.Call(_methodIconChanged, index);

    /// <summary>Splits the SDK's comma-separated icon paths, dropping empty pieces; null or empty gives null.</summary>
    internal static List<string>? SplitIconPaths(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        return [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries)];
    }
}
