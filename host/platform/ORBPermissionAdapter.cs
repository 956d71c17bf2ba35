using Vorn.Engine.Interop;

namespace VornHost.Platform;

/// <summary>Adapter of the SDK's runtime-permission area ("com.common.android.permission.PermissionHelper").</summary>
public sealed class ORBPermissionAdapter
{
    private static readonly Lazy<ORBPermissionAdapter> s_instance = new(() => new ORBPermissionAdapter());

    private static readonly string _methodSetGameObjectName = "setGameObjectName";
    private static readonly string _methodRequestRuntimePermission = "requestRuntimePermissionsForVorn3D";

    private ORBPermissionAdapter()
    {
    }

    /// <summary>The process-wide adapter.</summary>
    public static ORBPermissionAdapter getInstance() => s_instance.Value;

    private static JavaObject Sdk => AndroidHelper.getPermissionManagerAndroidObject();

    /// <summary>Tells the SDK which scene object receives permission answers.</summary>
    public void setGameObjectName(string? name) => Sdk.Call(_methodSetGameObjectName, name);

    /// <summary>Requests the permissions of <paramref name="permission"/> (<see cref="PERMISSION"/> flags).</summary>
    public void requestRuntimePermissions(int requestCode, long permission) =>
        Sdk.Call(_methodRequestRuntimePermission, requestCode, permission);
}
