using Vorn.Lua;

namespace VornHost.Common;

/// <summary>Script bindings of the global messenger, the per-object messenger and the module registry.</summary>
public static class MessengerLuaBindings
{
    public static void Register(LuaState state)
    {
        EventTable.PrepareLua(state);
        state.Register(typeof(Messenger), "Messenger");
        state.Register<MessengerBehaviour>("MessengerBehaviour");
        state.Register<ModuleManager>("ModuleManager");
    }
}
