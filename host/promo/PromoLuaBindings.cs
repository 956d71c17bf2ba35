using Vorn.Lua;

namespace VornHost.Promo;

/// <summary>Script bindings of the app-wide events manager and the more-games button.</summary>
public static class PromoLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<GlobalManager>("GlobalManager");
        state.Register<MoreGameButton>("MoreGameButton");
    }
}
