namespace VornHost.Platform;

/// <summary>Animation of the more-games page.</summary>
public enum MoreGameAnimationType
{
    MGAT_NORMAL = 0,
    MGAT_BOUNCE = 1,
    MGAT_EXPAND = 2,
}

/// <summary>Script class over the SDK's more-games service; does nothing off device.</summary>
public class MoreGameManagerScript
{
    private static ORBMoreGamesAdapter Adapter => ORBMoreGamesAdapter.getInstance();

    private static bool OnDevice => PlatformGate.IsDevice;

    /// <summary>Tells the SDK which scene object receives more-games callbacks. Does nothing off device.</summary>
    public void setGameObjectNameForMGM(string gameObjectName) { if (OnDevice) Adapter.setGameObjectName(gameObjectName); }

    /// <summary>File paths of the SDK's icons, or null (always off device).</summary>
    public List<string>? getIconsPath() => OnDevice ? Adapter.getIconsPath() : null;

    /// <summary>Path of the button image. "" off device.</summary>
    public string? getButtonImagePath() => OnDevice ? Adapter.getButtonImagePath() : "";

    /// <summary>Path of the default app icon. "" off device.</summary>
    public string? getDefaultAppIconPath() => OnDevice ? Adapter.getDefaultAppIconPath() : "";

    /// <summary>Path of the first app icon. "" off device.</summary>
    public string? getFirstAppIconPath() => OnDevice ? Adapter.getFirstAppIconPath() : "";

    /// <summary>Path of the small button image. "" off device.</summary>
    public string? getSmallButtonImagePath() => OnDevice ? Adapter.getSmallButtonImagePath() : "";

    /// <summary>Asks the SDK to reload its more-games data. Does nothing off device.</summary>
    public void refresh() { if (OnDevice) Adapter.refresh(); }

    /// <summary>Shows the more-games page with a <see cref="MoreGameAnimationType"/>.</summary>
    public void show(int animation) { if (OnDevice) Adapter.show(animation); }

    /// <summary>Reports a click on the more-games button showing icon <paramref name="index"/>. Does nothing off device.</summary>
    public void clickedMoreGameButton(int index) { if (OnDevice) Adapter.clickedMoreGameButton(index); }

    /// <summary>Reports that the button now shows icon <paramref name="index"/>. Does nothing off device.</summary>
    public void moreGameIconChanged(int index) { if (OnDevice) Adapter.moreGameIconChanged(index); }
}
