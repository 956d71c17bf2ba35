using Vorn.Lua;

namespace VornHost.Common;

/// <summary>Script bindings of the global messenger.</summary>
public static class MessengerLuaBindings
{
    public static void Register(LuaState state) => state.Register(typeof(Messenger), "Messenger");
}
