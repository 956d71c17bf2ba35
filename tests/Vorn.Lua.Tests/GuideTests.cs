/*
 * Runs the Lua examples of the scripting guide on each runtime. The Lua fences are cut out of the
 * guide's text and run in order in one state, with Counter registered as Demo.Counter, so a later
 * block sees the globals an earlier one left. Frames are then run so that work the blocks started
 * can end.
 */
using System.Text.RegularExpressions;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Lua.Tests;

/// <summary>The example class of the scripting guide.</summary>
public sealed class Counter(string name)
{
    public string Name { get; } = name;

    public int Count { get; set; }

    public Vector3 Position { get; set; }

    public Action<string>? OnFinished;

    public event Action<int>? Changed;

    public void Add(int n = 1)
    {
        Count += n;
        Changed?.Invoke(Count);
        // Tested after Changed has fired, and true again on each later call while Count stays at 3
        // or more: Add(2) then Add() calls OnFinished once, and a further Add() calls it again.
        if (Count >= 3)
        {
            OnFinished?.Invoke(Name);
        }
    }

    public bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static Counter Create(string name) => new(name);

    public static string Describe(Counter? c) => c is null ? throw new InvalidOperationException("no counter") : c.ToString();

    public override string ToString() => Name + ": " + Count;
}

public partial class GuideTests
{
    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy match stops at the first closing
    /// fence, so neighbouring blocks stay apart.
    /// </summary>
    [GeneratedRegex("```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();

    // Every Lua example of docs/scripting.md runs without error, the task example to its end, on both runtimes.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void GuideExamplesRun(LuaRuntimeKind kind)
    {
        string guide = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "scripting.md"));
        string[] blocks = [.. LuaBlock().Matches(guide).Select(m => m.Groups[1].Value)];
        // Without this floor a guide with no matching fence would pass with nothing run.
        Assert.True(blocks.Length >= 7, "the guide lost its examples");
        var errors = new List<string>();
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(0.05) });
        using LuaState s = TestSupport.StartedState(kind, errors);
        if (s.Runtime.OwnsGlobalSymbols)
        {
            s.OpenCJson();
        }

        s.Register<Counter>("Demo.Counter");
        var looper = new SceneObject("looper").AddComponent<LuaLooper>();
        looper.State = s;
        foreach (string block in blocks)
        {
            if (block.Contains("cjson") && !s.Runtime.OwnsGlobalSymbols)
            {
                continue;
            }

            Assert.True(s.DoString(block, "guide") is not null, block + "\n" + string.Join("\n", errors));
        }

        player.RunFrames(60);
        Assert.Empty(errors);
        Assert.Equal(true, s.GetGlobal("finished"));
    }
}
