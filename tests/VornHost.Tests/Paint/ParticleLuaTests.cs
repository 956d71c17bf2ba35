/*
 * Has a Lua script set up a short radial burst on a canvas, then steps the simulated clock and
 * checks through Lua globals that particles appear and the burst completes.
 */
using LuaFramework;
using VornHost.Tests.LuaHost;

namespace VornHost.Tests.Paint;

/// <summary>
/// Tests in one collection do not run in parallel, which matters because they share
/// LuaManager.Instance.
/// </summary>
[Collection("LuaHost")]
public class ParticleLuaTests
{
    // Guards what scripts do with particles: build a config with a gradient, host it as a UI graphic,
    // hear OnComplete of a non-looping burst, and read the emitter's state.
    [Fact]
    public void ScriptBuildsAndPlaysABurst()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        LuaManager host = LuaManager.Instance;
        host.DoLuaString("""
            local canvas = RectTransform.Create("Canvas", nil)
            canvas.SceneObject:AddComponent(typeof(Canvas))
            local rt = RectTransform.Create("Burst", canvas)
            local ui = rt.SceneObject:AddComponent(typeof(Particle2DUGUI))
            local c = Particle2DConfig.New()
            c.texture = Texture2D.WhiteTexture
            c.emitterType = Particle2D.EmitterType.RADIAL
            c.isLooop = false
            c.defaultDuration = 0.1
            c.maxParticles = 20
            c.lifespan = 0.5
            c.lifespanVariance = 0
            c.enableLifeColor = true
            c.lifeColors = Gradient.New()
            c.lifeColors:AddAlphaKey(1, 0)
            c.lifeColors:AddAlphaKey(0, 1)
            ui.configValues = c
            gDone = 0
            gUi = ui
            """);
        // Two frames of 0.02 s reach 0.04 s, inside the 0.1 s of emission, so the handler below is
        // attached before the burst can end.
        pkg.Player.RunFrames(2);
        host.DoLuaString("gUi.Emitter.OnComplete = function() gDone = gDone + 1 end; gSeen = gUi.Emitter.numParticles");
        Assert.True(host.DoLuaString("return gSeen")?[0] is double seen && seen > 0);
        // Sixty frames add 1.2 s, well past the 0.1 s of emission plus the 0.5 s lifespan.
        pkg.Player.RunFrames(60);
        // Exactly 1 also rules out a repeated call.
        Assert.Equal(1.0, host.DoLuaString("return gDone")?[0]);
        Assert.Equal(true, host.DoLuaString("return gUi.Emitter.isOver")?[0]);
    }
}
