using LuaFramework;

namespace VornHost.Tests.LuaHost;

[Collection("LuaHost")]
public class SkeletalLuaTests
{
    // Guards the skeletal runtime as scripts use it: parse a file, build an armature, show it on a
    // canvas (which puts it on the world clock), play it a number of times and hear it complete.
    [Fact]
    public void ScriptPlaysAnArmatureToCompletion()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        LuaManager host = LuaManager.Instance;
        using var log = new VornHost.Tests.Platform.LogCapture();
        host.DoLuaString("""
            local factory = SkeletonFactory.Current
            local data = factory:ParseData([==[{ "name": "bob", "bones": [ { "name": "root" } ],
              "animations": { "hop": { "bones": { "root": { "translate": [[0, 0, 0], [0.1, 0, 30]] } } } } }]==], "bob.json")
            gBad = factory:ParseData("{ \"bones\": [ { \"name\": \"a\", \"parent\": \"a\" } ] }", "bad.json")
            local arm = factory:BuildArmature("bob", function(name) return nil end)
            local canvas = RectTransform.Create("Canvas", nil)
            canvas.SceneObject:AddComponent(typeof(Canvas))
            local display = RectTransform.Create("Bob", canvas).SceneObject:AddComponent(typeof(UIArmatureDisplay))
            display.Armature = arm
            gDone = ""
            arm.OnComplete = function(name) gDone = name end
            arm:Play("hop", 2, 0)
            gArm = arm
            """);
        pkg.Player.RunFrames(20);
        // The file with a cycle is the only thing refused.
        Assert.Equal("Skeleton refused: bad.json: bones: the parents form a cycle (a -> a...)", string.Join("|", log.Entries.Where(e => e.Level >= Vorn.Engine.Core.LogLevel.Error).Select(e => e.Text)));
        Assert.Equal("hop", host.DoLuaString("return gDone")?[0]);
        Assert.Equal(30.0, host.DoLuaString("return gArm:GetBonePosition('root').y")?[0]);
        Assert.Equal(true, host.DoLuaString("return gBad == nil")?[0]);
    }
}
