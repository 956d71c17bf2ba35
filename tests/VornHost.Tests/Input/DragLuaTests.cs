using System.Text.RegularExpressions;
using LuaFramework;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Lua;
using VornHost.Tests.LuaHost;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Input;

/// <summary>The drag and layout classes as scripts use them, from the guide's examples, on both Lua runtimes.</summary>
[Collection("LuaHost")]
public sealed partial class DragLuaTests
{
    [GeneratedRegex("```lua drag ([^\n]+)\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex GuideBlock();

    /// <summary>The scripts of the guide's examples (docs/touch-and-drag.md), with the test's entry script.</summary>
    private static Dictionary<string, string> Scripts()
    {
        string guide = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "touch-and-drag.md"));
        var scripts = new Dictionary<string, string> { ["Comm/Main.lua"] = "heard = {} function Main() end function hear(s) heard[#heard + 1] = s end" };
        foreach (Match m in GuideBlock().Matches(guide))
        {
            scripts[m.Groups[1].Value.Trim()] = m.Groups[2].Value;
        }
        Assert.True(scripts.ContainsKey("Drag/Setup.lua") && scripts.ContainsKey("Drag/Home.lua"), "the guide lost its examples");
        return scripts;
    }

    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    // Guards scripts driving a drag: Lua handlers with a self table, a failing Lua handler logged while the
    // drag goes on, drop messages reaching a Lua component, the app-wide UI flag refusing a drag, and the
    // layout classes (camera setting, anchor, random order) from Lua.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit)]
    [InlineData(LuaRuntimeKind.Puc)]
    public void ScriptsDragAndLayOut(LuaRuntimeKind runtime)
    {
        using var pkg = new ScriptPackage(Scripts());
        using var log = new LogCapture();
        LuaManager.UseRuntime(pkg.Player, runtime);
        LuaManager host = LuaManager.Instance;
        host.DoLuaString("require('Drag/Setup')", "test");
        InputScript.Parse($"""
            0.1 press {TouchScene.At(0, -3)}
            0.2 move {TouchScene.At(1, -1)}
            0.6 move {TouchScene.At(2, 1)}
            1.4 release {TouchScene.At(2, 1)}
            1.6 press {TouchScene.At(0, -3)}
            1.7 move {TouchScene.At(-2, -3)}
            2.4 release {TouchScene.At(-2, -3)}
            """).Install(pkg.Player);
        pkg.Player.RunSeconds(1.5);
        Assert.Equal(new Vector3(0, -3, 0), Round(Get<SceneObject>(host, "gDrag.SceneObject").Transform.Position));
        Assert.Equal(new Vector2(3.6f, 6.4f), (Vector2)Round(Get<SceneObject>(host, "gAnchor.SceneObject").Transform.Position));
        host.DoLuaString("InputUtil.isOnUI = true");
        pkg.Player.RunSeconds(1.0);
        Assert.Equal(new Vector3(0, -3, 0), Round(Get<SceneObject>(host, "gDrag.SceneObject").Transform.Position));
        Assert.Equal("sorted abc,drop Piece after hovering,end 1", host.DoLuaString("return table.concat(heard, ',')")?[0]);
        Assert.True((double)host.DoLuaString("return gHome:GetComponent(typeof(LuaFramework.LuaComponent)).luaTable.hovers")![0]! > 5);
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains("a handler that fails", StringComparison.Ordinal));
        host.DoLuaString("InputUtil.isOnUI = false");
    }

    private static T Get<T>(LuaManager host, string expression) => (T)host.DoLuaString("return " + expression)![0]!;

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2) + 0f, MathF.Round(v.Y, 2) + 0f, MathF.Round(v.Z, 2) + 0f);
}
