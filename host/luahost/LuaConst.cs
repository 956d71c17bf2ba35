using Vorn.Engine.Core;

namespace LuaFramework;

/// <summary>Folders the Lua host reads loose scripts from.</summary>
public static class LuaConst
{
    /// <summary>Script folder beside the player's data (development set-ups only).</summary>
    public static string luaDir => Application.DataPath.TrimEnd('/') + "/Lua";

    /// <summary>The binding layer's own script folder (development set-ups only).</summary>
    public static string bindingScriptsDir => Vorn.Lua.LuaFileLoader.BindingScriptsFolder;

    public static string osDir => "Android";

    /// <summary>Downloaded loose scripts: persistent data folder/Android/Lua.</summary>
    public static string luaResDir => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Application.PersistentDataPath, osDir);

    public static string zbsDir => luaResDir + "/mobdebug/";

    public static bool openLuaSocket => false;

    public static bool openLuaDebugger => false;
}
