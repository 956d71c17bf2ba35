using LuaFramework;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Lua;
using VornHost.Tests.LuaHost;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Input;

/// <summary>The drag and layout classes as scripts use them, on both Lua runtimes.</summary>
[Collection("LuaHost")]
public sealed class DragLuaTests
{
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Comm/Main.lua"] = "heard = {} function Main() end function hear(s) heard[#heard + 1] = s end",
        // A drop target whose handlers live in Lua: the drag's messages reach them by name.
        ["Drag/Home.lua"] = """
            Home = {}
            Home.__index = Home
            function Home.New() return setmetatable({ hovers = 0 }, Home) end
            function Home:OnHover(piece) self.hovers = self.hovers + 1 end
            function Home:OnDrop(piece) hear("drop " .. piece.Name .. " after hovering") end
            return Home
            """,
        ["Drag/Setup.lua"] = """
            local cam = SceneObject.New("Main Camera")
            cam.Tag = "MainCamera"
            cam.Transform.Position = Vector3(0, 0, -10)
            local camera = cam:AddComponent(typeof(Camera))
            camera.Orthographic = true
            local setting = cam:AddComponent(typeof(Native2dCamera2DSetting))
            setting.designWidth, setting.designHeight = 720, 1280
            setting.fixType = Native2dCamera2DSetting.FixType.FixWidth
            setting:Apply()

            local home = SceneObject.New("Home")
            home.Layer = 8
            home.Transform.Position = Vector3(2, 1, 0)
            home:AddComponent(typeof(BoxCollider2D)).Size = Vector2(1, 1)
            home:SetActive(false)
            home:AddComponent(typeof(LuaFramework.LuaComponent)).luaPath = "Drag/Home"
            home:SetActive(true)

            local piece = SceneObject.New("Piece")
            piece.Layer = 9
            piece.Transform.Position = Vector3(0, -3, 0)
            piece:AddComponent(typeof(SpriteRenderer))
            piece:AddComponent(typeof(BoxCollider2D)).Size = Vector2(1, 1)
            local drag = piece:AddComponent(typeof(SpriteDrag))
            drag.dragRayCastMask = 2 ^ 9
            drag.dropRayCastMask = 2 ^ 8
            drag.sendHoverEvent = true
            drag.triggerType = SpriteDrag.TriggerType.Circle
            drag.triggerRadius = 0.3
            drag.tweenEase = Ease.OutBack

            local game = { ends = 0 }
            function game:OnEnd(d)
              self.ends = self.ends + 1
              hear("end " .. self.ends)
              if self.ends == 1 then d:BackPosition(SpriteDrag.DragBackEffect.Immediately) end
            end
            drag.OnEndDragAction:Add(game.OnEnd, game)
            drag.OnBeginDragAction:Add(function(d) error("a handler that fails") end)
            drag.DragValidCheckEvent:Add(function() return not InputUtil.isOnUI end)

            local anchor = SceneObject.New("Corner"):AddComponent(typeof(Native2dAnchor))
            anchor.position = Native2dAnchor.Position.TOP_RIGHT

            local sorted = MathUtil.RandomSort({ "a", "b", "c" }):ToTable()
            table.sort(sorted)
            hear("sorted " .. table.concat(sorted, ""))
            gDrag, gAnchor, gHome = drag, anchor, home
            """,
    };

    // Guards scripts driving a drag: Lua handlers with a self table, a failing Lua handler logged while the
    // drag goes on, drop messages reaching a Lua component, the app-wide UI flag refusing a drag, and the
    // layout classes (camera setting, anchor, random order) from Lua.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit)]
    [InlineData(LuaRuntimeKind.Puc)]
    public void ScriptsDragAndLayOut(LuaRuntimeKind runtime)
    {
        using var pkg = new ScriptPackage(Scripts);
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
