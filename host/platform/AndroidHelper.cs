// Platform services: the host's bridge to the platform SDK. Three levels: AndroidHelper finds the
// SDK's Java singletons and the current activity through the engine's Java interop; one adapter per
// SDK area holds that area's Java method names; the script classes gate every call on the device
// platform and return fixed defaults elsewhere. PluginManager is the facade over all of them.
using System.Runtime.CompilerServices;
using Vorn.Engine.Interop;

namespace VornHost.Platform;

/// <summary>Locates the platform SDK's Java singletons (cached) and the current activity.</summary>
public static class AndroidHelper
{
    internal const string _internalPkgName = "com.common.android.InternalInterfaceManager";
    internal const string _adsManagerPkgName = "com.common.android.ads.AdsManager";
    internal const string _analyticsManagerPkgName = "com.common.android.analyticscenter.AnalyticsManager";
    internal const string _permissionMangerPkgName = "com.common.android.permission.PermissionHelper";
    internal const string _moregameMangerPkgName = "com.common.android.moregame.MoreGames";
    internal const string _zuSdkPkgName = "com.common.android.utils.ZuSDK";
    internal const string InstanceField = "instance";

    // Java references live as long as the provider that made them; keying the caches by provider
    // keeps isolated engines (and tests) from seeing each other's objects.
    private static readonly ConditionalWeakTable<IJavaInteropProvider, Cache> s_caches = new();

    /// <summary>The current activity, looked up afresh on every call.</summary>
    public static JavaObject getObj() =>
        JavaInterop.FindClass(JavaInterop.PlayerClassName).GetStatic<JavaObject>(JavaInterop.CurrentActivityField)
        ?? throw new JavaInteropException(JavaErrorKind.FieldNotFound, "no current activity");

    /// <summary>The internal utilities singleton.</summary>
    public static JavaObject getInternalAndroidObject() => Get(c => ref c._internalJavaObj, _internalPkgName);

    /// <summary>The ads singleton.</summary>
    public static JavaObject getAdsManagerAndroidObject() => Get(c => ref c._adsManagerJavaObj, _adsManagerPkgName);

    /// <summary>The analytics singleton.</summary>
    public static JavaObject getAnalyticsManagerAndroidObject() => Get(c => ref c._analyticsManagerJavaObj, _analyticsManagerPkgName);

    /// <summary>The runtime-permission singleton.</summary>
    public static JavaObject getPermissionManagerAndroidObject() => Get(c => ref c._permissonManagerJavaObj, _permissionMangerPkgName);

    /// <summary>The more-games singleton.</summary>
    public static JavaObject getMoregamesManagerAndroidObject() => Get(c => ref c._moregameManagerJavaObj, _moregameMangerPkgName);

    /// <summary>The static "instance" of a Java class, not cached.</summary>
    internal static JavaObject GetSingleton(string className) =>
        JavaInterop.FindClass(className).GetStatic<JavaObject>(InstanceField)
        ?? throw new JavaInteropException(JavaErrorKind.FieldNotFound, $"{className}.{InstanceField} is null");

    /// <summary>A new "java.util.HashMap" holding the entries of <paramref name="dic"/> as Java strings.</summary>
    public static JavaObject javaMapFromDic(IDictionary<string, string>? dic)
    {
        JavaClass mapClass = JavaInterop.FindClass("java.util.HashMap");
        JavaObject map = mapClass.New();
        JavaMethod put = mapClass.GetMethod("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;");
        if (dic is null)
        {
            return map;
        }
        IJavaInteropProvider provider = mapClass.Provider;
        foreach (KeyValuePair<string, string> entry in dic)
        {
            JavaObject key = provider.NewString(entry.Key);
            JavaObject? value = null;
            try
            {
                value = provider.NewString(entry.Value ?? "");
                // put returns the previous value: a local reference of its own.
                (map.Call(put, key, value) as JavaObject)?.Dispose();
            }
            finally
            {
                key.Dispose();
                value?.Dispose();
            }
        }
        return map;
    }

    private delegate ref JavaObject? Slot(Cache cache);

    private static JavaObject Get(Slot slot, string className)
    {
        IJavaInteropProvider provider = JavaInterop.Provider
            ?? throw new JavaInteropException(JavaErrorKind.NoProvider, $"no Java interop provider: cannot find class {className}");
        Cache cache = s_caches.GetOrCreateValue(provider);
        ref JavaObject? cached = ref slot(cache);
        return cached ??= GetSingleton(className);
    }

    private sealed class Cache
    {
        public JavaObject? _internalJavaObj;
        public JavaObject? _adsManagerJavaObj;
        public JavaObject? _analyticsManagerJavaObj;
        public JavaObject? _permissonManagerJavaObj;
        public JavaObject? _moregameManagerJavaObj;
    }
}
