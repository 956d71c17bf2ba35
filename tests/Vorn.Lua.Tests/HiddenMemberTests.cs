namespace Vorn.Lua.Tests;

/// <summary>A host class whose engine-facing members are kept from scripts.</summary>
public class Receiver
{
    public int Visible = 1;

    [LuaHidden]
    public int HiddenField = 2;

    [LuaHidden]
    public int HiddenProperty { get; set; } = 3;

    [LuaHidden]
    public event Action? HiddenEvent;

    public void Call() => HiddenEvent?.Invoke();

    [LuaHidden]
    public void OnNativeMessage(string text)
    {
    }

    [LuaHidden]
    public static void StaticHidden()
    {
    }
}

public class HiddenMemberTests
{
    // Members marked hidden are absent from scripts, of every kind, while the rest of the class stays bound.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void HiddenMembersAreNotBound(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = TestSupport.StartedState(kind, errors);
        s.Register<Receiver>("Receiver");
        s.DoString("r = Receiver.New() r:Call()");
        Assert.Equal(1.0, s.Eval("r.Visible"));
        foreach (string member in new[] { "r.HiddenField", "r.HiddenProperty", "r.HiddenEvent", "r.OnNativeMessage", "Receiver.StaticHidden" })
        {
            Assert.Equal(false, s.Eval("(pcall(function() return assert(" + member + ") end))"));
        }
    }
}
