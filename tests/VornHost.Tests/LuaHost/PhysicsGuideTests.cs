/*
 * Runs the physics example from the scripting guide exactly as printed, so the guide and the host
 * can't drift apart unnoticed. Fenced blocks with a path become files of the script package; those
 * without one run as chunks, in guide order, once the host is up. Two simulated seconds later, the
 * globals set by the scripts are checked.
 */
using System.Text.RegularExpressions;
using LuaFramework;
using Vorn.Lua;

namespace VornHost.Tests.LuaHost;

[Collection("LuaHost")]
public partial class PhysicsGuideTests
{
    /// <summary>
    /// Group 1 is the optional file path after "lua host", group 2 the code up to the nearest
    /// closing fence.
    /// </summary>
    [GeneratedRegex("```lua host( [^\n]+)?\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex HostBlock();

    /// <summary>
    /// The compiler fills in this source file's path, and the root is three folders above its
    /// directory.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    // The physics example of docs/scripting.md runs in the Lua host on both runtimes: the ball lands on the ground and its script hears it.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit)]
    [InlineData(LuaRuntimeKind.Puc)]
    public void PhysicsExampleRuns(LuaRuntimeKind runtime)
    {
        string guide = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "scripting.md"));
        MatchCollection blocks = HostBlock().Matches(guide);
        Assert.True(blocks.Count >= 2, "the guide lost its physics example");
        var scripts = new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" };
        var chunks = new List<string>();
        foreach (Match m in blocks)
        {
            if (m.Groups[1].Success)
            {
                scripts[m.Groups[1].Value.Trim()] = m.Groups[2].Value;
            }
            else
            {
                chunks.Add(m.Groups[2].Value);
            }
        }
        using var pkg = new ScriptPackage(scripts);
        using var log = new VornHost.Tests.Platform.LogCapture();
        // Chosen before the first Instance access, which creates the host.
        LuaManager.UseRuntime(pkg.Player, runtime);
        LuaManager host = LuaManager.Instance;
        foreach (string chunk in chunks)
        {
            host.DoLuaString(chunk, "guide");
        }
        pkg.Player.RunSeconds(2);
        Assert.DoesNotContain(log.Entries, e => e.Level >= Vorn.Engine.Core.LogLevel.Error && !e.Text.Contains("JSON module", StringComparison.Ordinal));
        Assert.Equal("Ground", host.DoLuaString("return landedOn")?[0]);
        // Compared after rounding to one decimal, so 0.52 would pass.
        Assert.Equal(0.5, (double)host.DoLuaString("return landedAt")![0]!, 1);
    }
}
