namespace VornHost.Platform;

/// <summary>Script class over the SDK's runtime permissions; answers come as "onPermissionGranted" / "onPermissionDenied".</summary>
public class RuntimePermissionScript
{
    private static readonly Lazy<RuntimePermissionScript> s_instance = new(() => new RuntimePermissionScript());

    private string? _gameObjectName;

    private static ORBPermissionAdapter Adapter => ORBPermissionAdapter.getInstance();

    private static bool OnDevice => PlatformGate.IsDevice;

    /// <summary>A process-wide instance created on first use (the facade keeps its own).</summary>
    public static RuntimePermissionScript getInstance() => s_instance.Value;

    /// <summary>The scene object that receives permission answers.</summary>
    public string? gameObjectName => _gameObjectName;

    /// <summary>Stores the callback object's name and tells the SDK on a device.</summary>
    public void setGameObjectName(string name)
    {
        _gameObjectName = name;
        if (OnDevice) Adapter.setGameObjectName(name);
    }

    /// <summary>Requests a <see cref="PERMISSION"/> combination under a request code.</summary>
    public void requestRuntimePermissions(int requestCode, long permission) { if (OnDevice) Adapter.requestRuntimePermissions(requestCode, permission); }
}
