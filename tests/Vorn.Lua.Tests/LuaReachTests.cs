using System.Reflection;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Lua.FastPath;

namespace Vorn.Lua.Tests;

/// <summary>Members whose code can or cannot reach a script, for the reading of their code.</summary>
public class Reachable
{
    public static LuaState? State;

    public int Sorted(int[] xs) => xs.OrderBy(x => -x).First();

    public void Step() => OnStep();

    public virtual void Tick()
    {
    }

    protected virtual void OnStep()
    {
    }
}

/// <summary>An override that reaches the state, so the base member calling it can too.</summary>
public sealed class ReachingStep : Reachable
{
    protected override void OnStep() => State?.DoString("x = 1");

    public override void Tick() => State?.DoString("x = 2");
}

public class LuaReachTests
{
    private static MethodBase Setter(Type t, string property) => t.GetProperty(property)!.SetMethod!;

    public static TheoryData<MethodBase, bool> Cases => new()
    {
        { typeof(Meter).GetMethod(nameof(Meter.Add))!, false },
        { typeof(Meter).GetMethod(nameof(Meter.CallHook))!, true },
        { typeof(Meter).GetMethod(nameof(Meter.Touch))!, true },
        { Setter(typeof(Transform), nameof(Transform.Position)), false },
        { typeof(Log).GetMethod(nameof(Log.Error), [typeof(string)])!, true },
        { typeof(Reachable).GetMethod(nameof(Reachable.Sorted))!, false },
        { typeof(Reachable).GetMethod(nameof(Reachable.Step))!, true },
        { typeof(Reachable).GetMethod(nameof(Reachable.Tick))!, true },
    };

    // Calls into the binding, delegates scripts can fill (a public event) and overrides that do either
    // count as reaching Lua; plain code, own lambdas and a delegate only the engine fills do not.
    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsWhetherCodeCanCallLua(MethodBase member, bool reaches)
    {
        Assert.True(LuaReach.MayCallLua(member) == reaches, member.Name + ": " + LuaReach.Explain(member));
    }
}
