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

    public void setGameObjectNameForMGM(string gameObjectName) { if (OnDevice) Adapter.setGameObjectName(gameObjectName); }

    /// <summary>File paths of the SDK's icons, or null (always off device).</summary>
    public List<string>? getIconsPath() => OnDevice ? Adapter.getIconsPath() : null;

    public string? getButtonImagePath() => OnDevice ? Adapter.getButtonImagePath() : "";

    public string? getDefaultAppIconPath() => OnDevice ? Adapter.getDefaultAppIconPath() : "";

    public string? getFirstAppIconPath() => OnDevice ? Adapter.getFirstAppIconPath() : "";

    public string? getSmallButtonImagePath() => OnDevice ? Adapter.getSmallButtonImagePath() : "";

    public void refresh() { if (OnDevice) Adapter.refresh(); }

    /// <summary>Shows the more-games page with a <see cref="MoreGameAnimationType"/>.</summary>
    public void show(int animation) { if (OnDevice) Adapter.show(animation); }

    public void clickedMoreGameButton(int index) { if (OnDevice) Adapter.clickedMoreGameButton(index); }

    public void moreGameIconChanged(int index) { if (OnDevice) Adapter.moreGameIconChanged(index); }
}
