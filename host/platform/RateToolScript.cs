namespace VornHost.Platform;

/// <summary>Script class over the SDK's store rating prompt.</summary>
public class RateToolScript
{
    private static ORBInternalAdapter Adapter => ORBInternalAdapter.getInstance();

    private static bool OnDevice => PlatformGate.IsDevice;

    /// <summary>Registers the callback object's name with the internal utilities.</summary>
    public void SetGameObjectNameForRT(string gameObjectName) { if (OnDevice) Adapter.setGameObjName(gameObjectName); }

    /// <summary>Opens the rating prompt; both arguments are ignored.</summary>
    public void RateForID(string id, string alterMessage) { if (OnDevice) Adapter.rateUs(); }

    /// <summary>Opens a URL outside the app. Does nothing off device.</summary>
    public void OpenUrl(string url) { if (OnDevice) Adapter.openUrl(url); }

    /// <summary>Whether the user has rated; false off device.</summary>
    public bool HasRated() => OnDevice && Adapter.isRated();
}
