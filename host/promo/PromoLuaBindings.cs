using Vorn.Lua;

namespace VornHost.Promo;

/// <summary>Script bindings of the app-wide events manager, the banner-aware camera and the more-games button.</summary>
public static class PromoLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<GlobalManager>("GlobalManager");
        state.Register<CameraBannerAdjust>("CameraBannerAdjust");
        state.Register<MoreGameButton>("MoreGameButton");
        state.Register<VornEventWithInt>("VornEventWithInt");
    }
}
