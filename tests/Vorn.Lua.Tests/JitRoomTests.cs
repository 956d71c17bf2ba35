using Vorn.Lua.Native;

namespace Vorn.Lua.Tests;

public class JitRoomTests
{
    // Guards the placement of LuaJIT: its machine code must find free memory within jump range of the library.
    [Fact]
    public void LuaJitLoadsWithFreeRoomAroundIt()
    {
        LuaRuntime rt = LuaRuntime.Load(LuaRuntimeKind.LuaJit);
        nint code = LibDl.Symbol(rt.Handle, "lua_gettop");
        Assert.NotEqual(0, code);
        double free = JitRoomLoader.FreeShareAround(code);
        Assert.True(free > 0.5, $"only {free:P0} of the {JitRoomLoader.Radius >> 20} MiB on each side of LuaJIT is free");
    }

    // Guards against states whose hot loops never compile (no machine code memory found): each new state gets traces.
    [Fact]
    public void EveryNewStateCompilesTraces()
    {
        var errors = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            using LuaState s = TestSupport.NewState(LuaRuntimeKind.LuaJit, errors);
            object? traced = s.DoString("""
                local s = 0
                for i = 1, 100000 do s = s + i % 7 end
                return require("jit.util").traceinfo(1) ~= nil
                """)?.FirstOrDefault();
            Assert.True(traced is true, $"state {i}: no trace compiled " + string.Join("\n", errors));
        }
    }

    // Guards the reading of the address map the placement relies on: ordered, non-empty, with the library in it.
    [Fact]
    public void AddressMapIsReadInOrder()
    {
        List<JitRoomLoader.Region> maps = JitRoomLoader.ReadMaps();
        Assert.NotEmpty(maps);
        for (int i = 1; i < maps.Count; i++)
        {
            Assert.True(maps[i].Start >= maps[i - 1].End, $"region {i} overlaps the one before");
        }

        Assert.Contains(maps, r => r.Name.Contains("libluajit", StringComparison.Ordinal));
    }
}
