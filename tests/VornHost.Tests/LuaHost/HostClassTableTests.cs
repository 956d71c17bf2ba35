/*
 * Checks the list of class names used by scripts against both the host assembly and a live Lua
 * state. Reflection first narrows the list to names whose type exists, then each remaining name is
 * evaluated as a Lua expression and must not be nil. A listed name without a host type is skipped,
 * so the test only fails for classes that exist but that Lua can't see.
 */
using System.Reflection;
using LuaFramework;

namespace VornHost.Tests.LuaHost;

[Collection("LuaHost")]
public class HostClassTableTests
{
    /// <summary>The host classes scripts see, by the full names scripts use.</summary>
    public static readonly string[] ScriptNames =
    [
        "LuaFramework.AppConst", "AppUpdateAndDownloader",
        "ResManager", "ResManager.Asset", "ResManager.AssetType", "ResManager.AssetPath",
        "LuaFramework.AssetBundleManager",
        "DynamicAsset", "PoolManager", "CSV",
        "LuaFramework.LuaManager", "LuaFramework.Util",
        "LuaFramework.LuaBehaviour", "LuaFramework.LuaComponent", "LuaFramework.AssetsRef",
        "LuaFramework.LuaUGUIComponent", "LuaFramework.LuaUGUIDragerComponent", "LuaFramework.LuaCollision2DComponent",
        "LuaFramework.LuaCollision3DComponent", "LuaFramework.LuaRenderComponent", "LuaFramework.LuaAnimatorComponent",
        "PluginManager", "AdsManagerScript", "InternalSDKManagerScript", "AnalyticsSDKScript", "RateToolScript",
        "ShareControllerScript", "NewsBlastScript", "RuntimePermissionScript", "PERMISSION",
        "GlobalManager",
        "RenderTexturePainter", "RenderTexturePainter.PaintType", "Painter", "Painter.PaintType", "Paint3D", "ResizePainterQuad",
        "PaintCompleteChecker", "PainterProgressChecker", "PainterCheckData", "ScribbleCheckData",
        "Particle2D", "Particle2DConfig", "Particle2DSystem", "Particle2DUGUI",
        "SpriteDrag", "SpriteDrag.DragBackEffect", "SpriteDrag.TriggerType", "UGUIDrag", "UGUIDrag.DragBackEffect", "UGUIDrag.TriggerType",
        "SpriteLayerInputManager", "SpriteLayerInputManager.TouchEvent", "SpriteTouch", "EventTriggerListener", "InputUtil",
        "Native2dAnchor", "Native2dAnchor.Position", "Native2DLayerScaler", "Native2dScreenUtil", "Native2dCamera2DSetting", "Native2dCamera2DSetting.FixType", "MathUtil", "SpriteMask", "SpriteMask2", "UIMask", "USprite",
        "AudioManager", "SQLiteExtension.SQLite", "Messenger", "MessengerBehaviour", "ModuleManager",
    ];

    // Guards that every host class of the scripts' table that exists in the host is reachable from Lua by its full name.
    [Fact]
    public void EveryBuiltHostClassIsReachableFromLua()
    {
        // The package comes first because the first access to LuaManager.Instance runs its
        // Comm/Main.lua.
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        LuaManager host = LuaManager.Instance;
        Type[] hostTypes = typeof(LuaManager).Assembly.GetTypes();
        var built = ScriptNames.Where(n => FindType(hostTypes, n) != null).ToList();
        // Keeps the test from passing on an empty list: if the type lookup matched nothing, there
        // would be nothing left to report as missing.
        Assert.Contains("LuaFramework.Util", built);
        // Only a result of true counts as reachable; a null result or any other value puts the
        // name in the failure message.
        var missing = built.Where(n => host.DoLuaString("return " + n + " ~= nil")?[0] is not true).ToList();
        Assert.True(missing.Count == 0, "not reachable from Lua: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Matches on the last part of the name and the part before it. "ResManager.Asset" needs a type
    /// Asset declared inside ResManager, while "LuaFramework.Util" needs a top-level Util in that
    /// namespace. A name without a dot matches a top-level type in any namespace.
    /// </summary>
    private static Type? FindType(Type[] types, string scriptName)
    {
        string[] parts = scriptName.Split('.');
        string last = parts[^1];
        string? outer = parts.Length > 1 ? parts[^2] : null;
        return types.FirstOrDefault(t => t.Name == last
            && (outer == null || outer == "LuaFramework" || outer == "SQLiteExtension" ? t.DeclaringType == null : t.DeclaringType?.Name == outer)
            && (outer != "LuaFramework" || t.Namespace == "LuaFramework"));
    }
}
