using LuaFramework;
using VornHost.Tests.LuaHost;

namespace VornHost.Tests.Paint;

[Collection("LuaHost")]
public class PaintLuaTests
{
    // Guards what scripts reach of painting: the three numberings of the paint types, a painter and
    // its checker set up from a table of colours and an opaque picture, a stroke fed to both, the
    // progress it gives, and check data and colliders made by the script.
    [Fact]
    public void ScriptSetsUpAPainterAndReadsItsProgress()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        LuaManager host = LuaManager.Instance;
        host.DoLuaString("""
            assert(RenderTexturePainter.PaintType.DrawColorfulLine == 2 and RenderTexturePainter.PaintType.None == 100)
            assert(Painter.PaintType.ScribbleOverlay == 1 and Painter.PaintType.DrawLine == 2)
            assert(Paint3D.PaintType.DrawLine == 1)
            local cam = SceneObject.New("Camera")
            cam.Tag = "MainCamera"
            cam.Transform.Position = Vector3(0, 0, -10)
            local camera = cam:AddComponent(typeof(Camera))
            camera.Orthographic = true
            camera.OrthographicSize = Screen.Height / 200

            local page = SceneObject.New("Page")
            local painter = page:AddComponent(typeof(RenderTexturePainter))
            painter.canvasWidth = 200
            painter.canvasHeight = 100
            painter.paintType = RenderTexturePainter.PaintType.DrawColorfulLine
            painter.paintColorful = { Color.red, Color.blue }
            painter.penTex = Texture2D.New(40, 40)
            painter.brushScale = 0.5
            local checker = page:AddComponent(typeof(PaintCompleteChecker))
            local picture = Texture2D.New(200, 100)
            local pixels = {}
            for i = 1, 200 * 100 do pixels[i] = Color.white end
            picture:SetPixels(pixels)
            checker:SetDataByTexture(picture, painter.penTex, painter.brushScale)
            gTotal = #checker.checkData.checkPoints
            local centre = Vector3(Screen.Width / 2, Screen.Height / 2, 10)
            checker:Drawing(centre - Vector3(100, 0, 0), camera)
            checker:Drawing(centre + Vector3(100, 0, 0), camera)
            checker:EndDraw()
            gProgress = checker.Progress
            gColours = #painter.paintColorful

            local data = ScribbleCheckData.New()
            data.checkPoints:Add(Vector2(0, 0))
            checker.checkData = data
            checker:Reset()
            checker:ClickDraw(centre, camera)
            gDone = checker.Progress

            local toy = SceneObject.New("Toy")
            local collider = toy:AddComponent(typeof(MeshCollider))
            local p3 = toy:AddComponent(typeof(Paint3D))
            p3.m_Collider = collider
            local p = SceneObject.New("Flat"):AddComponent(typeof(Painter))
            p.m_colliders = { collider }
            gColliders = #p.m_colliders
            """);
        // 200 × 100 pixels on a 5-pixel grid: 40 × 20 points; the stroke at the middle row covers 3 rows of 40.
        Assert.Equal(800.0, host.DoLuaString("return gTotal")?[0]);
        Assert.Equal(120 / 800.0, (double)host.DoLuaString("return gProgress")![0]!, 5);
        Assert.Equal(2.0, host.DoLuaString("return gColours")?[0]);
        Assert.Equal(1.0, host.DoLuaString("return gDone")?[0]);
        Assert.Equal(1.0, host.DoLuaString("return gColliders")?[0]);
    }
}
