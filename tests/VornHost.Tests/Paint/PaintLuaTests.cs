using System.Text.RegularExpressions;
using LuaFramework;
using VornHost.Tests.LuaHost;

namespace VornHost.Tests.Paint;

[Collection("LuaHost")]
public partial class PaintLuaTests
{
    [GeneratedRegex("```lua host\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex HostBlock();

    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    // Guards what scripts reach of painting: the example of docs/painting.md (a painter and its
    // checker set up from a table of colours and an opaque picture, a stroke and the progress it
    // gives), then the three numberings of the paint types, check data made by the script and
    // colliders handed over as a table.
    [Fact]
    public void GuideExampleAndScriptMadeData()
    {
        string guide = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "painting.md"));
        Match example = HostBlock().Match(guide);
        Assert.True(example.Success, "the painting guide lost its example");
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        using var log = new VornHost.Tests.Platform.LogCapture();
        LuaManager host = LuaManager.Instance;
        // The checks run in the example's chunk, so they see its locals.
        host.DoLuaString(example.Groups[1].Value + """
            assert(RenderTexturePainter.PaintType.DrawColorfulLine == 2 and RenderTexturePainter.PaintType.None == 100)
            assert(Painter.PaintType.ScribbleOverlay == 1 and Painter.PaintType.DrawLine == 2)
            assert(Paint3D.PaintType.DrawLine == 1)
            assert(#painter.paintColorful == 2)

            local data = ScribbleCheckData.New()
            data.checkPoints:Add(Vector2(0, 0))
            checker.checkData = data
            checker:Reset()
            checker:ClickDraw(centre, camera)
            assert(checker.Progress == 1)

            local toy = SceneObject.New("Toy")
            local collider = toy:AddComponent(typeof(MeshCollider))
            toy:AddComponent(typeof(Paint3D)).m_Collider = collider
            local flat = SceneObject.New("Flat"):AddComponent(typeof(Painter))
            flat.m_colliders = { collider }
            assert(#flat.m_colliders == 1)
            gDone = true
            """, "guide");
        Assert.Equal(true, host.DoLuaString("return gDone")?[0]);
        Assert.DoesNotContain(log.Entries, e => e.Level >= Vorn.Engine.Core.LogLevel.Error);
    }
}
