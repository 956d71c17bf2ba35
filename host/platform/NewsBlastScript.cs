namespace VornHost.Platform;

/// <summary>Script class over the SDK's news-blast page.</summary>
public class NewsBlastScript
{
    private static ORBInternalAdapter Adapter => ORBInternalAdapter.getInstance();

    private static bool OnDevice => PlatformGate.IsDevice;

    /// <summary>Registers the callback object's name with the internal utilities.</summary>
    public void SetGameObjectNameForNB(string gameObjectName) { if (OnDevice) Adapter.setGameObjName(gameObjectName); }

    /// <summary>Shows the news-blast page; the flag is ignored.</summary>
    public void StartNews(bool isDebugMode) { if (OnDevice) Adapter.doNewsBlast(); }

    /// <summary>No effect.</summary>
    public void CancelShowNewsBlast() { }
}
