using LuaFramework;
using Vorn.Content.Building;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using VornHost.Launch;
using VornHost.Tests.Launch;
using VornHost.Tests.Platform;

namespace VornHost.Tests.LaunchPage;

[Collection("LuaHost")]
public class WatchdogLaunchTests : IClassFixture<DemoContent>
{
    private readonly DemoContent _demo;

    public WatchdogLaunchTests(DemoContent demo) => _demo = demo;

    // Guards the watchdog at launch: packaged content whose entry script loops for ever (version 1),
    // a server whose version 2 fixes it. The loop is stopped at its line each time the launch starts
    // the Lua host, the launch goes on to the update, and the update installs the fixed script.
    [Fact]
    public async Task AnEndlessEntryScriptIsStoppedAndTheUpdateStillRuns()
    {
        string root = Directory.CreateTempSubdirectory("vorn-watchdog-").FullName;
        double limit = LuaManager.ScriptTimeLimitSeconds;
        try
        {
            string source = Path.Combine(root, "content");
            TestFiles.CopyTree(Path.Combine(DemoContent.RepoRoot(), "content"), source);
            string main = Path.Combine(source, "packages", "mainapp", "scripts", "Comm", "Main.lua");
            string fixedScript = Path.Combine(source, "packages", "mainapp", "versions", "2", "scripts", "Comm", "Main.lua");
            Directory.CreateDirectory(Path.GetDirectoryName(fixedScript)!);
            File.Copy(main, fixedScript);
            File.WriteAllText(main, "while true do end\n" + File.ReadAllText(main));
            string output = Path.Combine(root, "out");
            new ContentBuilder(source, output, TextWriter.Null).Build(force: true);

            await using TestServer server = await TestServer.StartAsync(Path.Combine(output, "server"));
            using var env = new UpdateEnv(_demo, server.Url, packaged: Path.Combine(output, "packaged"));
            using var log = new LogCapture();
            LuaManager.ScriptTimeLimitSeconds = 0.3;
            MainAppLaunchPageManager page = LaunchPageTests.StartLaunch(env);
            Assert.True(env.RunUntil(() => page.Revealed, 90), string.Join("\n", log.Texts.TakeLast(30)));

            List<string> stops = [.. log.Texts.Where(t => t.Contains("the script ran longer than 0.3 s", StringComparison.Ordinal))];
            Assert.NotEmpty(stops);
            Assert.All(stops, t => Assert.Contains("Comm/Main.lua:1:", t));
            Assert.Contains("checkVersion", log.Texts);
            Assert.Contains(log.Texts, t => t.StartsWith("OnUpgradeAction:", StringComparison.Ordinal));

            // A Lua host started after the update runs the fixed entry script to its end.
            LuaManager old = LuaManager.Instance;
            old.Close();
            EngineObject.DestroyImmediate(old.SceneObject);
            Assert.True(LuaManager.Instance.Lua!.GetGlobal("gIsChinese") is bool);
        }
        finally
        {
            LuaManager.ScriptTimeLimitSeconds = limit;
            if (LuaManager.IsInited)
            {
                LuaManager.Instance.Close();
            }

            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
