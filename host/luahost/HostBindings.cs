using Vorn.Lua;

namespace LuaFramework;

/// <summary>
/// Everything scripts see of the host: each subsystem has one register call for its classes, and
/// the Lua host runs them all on each new state. A subsystem built later adds its call with
/// <see cref="AddRegistrar"/> (or to <see cref="Defaults"/>).
/// </summary>
public static class HostBindings
{
    private static readonly List<Action<LuaState>> s_extra = [];
    private static readonly object s_lock = new();

    /// <summary>The register calls of the subsystems built into the host, in order.</summary>
    public static IReadOnlyList<Action<LuaState>> Defaults { get; } =
    [
        EngineLuaBindings.Register,
        LuaHostLuaBindings.Register,
        VornHost.Common.CommonLuaBindings.Register,
        VornHost.Platform.PlatformLuaBindings.Register,
        VornHost.Resources.ResourcesLuaBindings.Register,
        VornHost.Promo.PromoLuaBindings.Register,
        VornHost.Common.MessengerLuaBindings.Register,
        VornHost.Launch.LaunchLuaBindings.Register,
        VornHost.Paint.ParticleLuaBindings.Register,
        VornHost.Paint.PaintLuaBindings.Register,
        VornHost.Layout.MaskLuaBindings.Register,
        VornHost.Input.InputLuaBindings.Register,
        VornHost.Layout.LayoutLuaBindings.Register,
        SkeletalLuaBindings.Register,
    ];

    /// <summary>Adds a register call that runs after the defaults on every new state.</summary>
    public static void AddRegistrar(Action<LuaState> registrar)
    {
        lock (s_lock)
        {
            if (!s_extra.Contains(registrar))
            {
                s_extra.Add(registrar);
            }
        }
    }

    /// <summary>Registers every host class with a state; a class that fails is logged and skipped.</summary>
    public static void RegisterAll(LuaState state)
    {
        Action<LuaState>[] extra;
        lock (s_lock)
        {
            extra = [.. s_extra];
        }
        foreach (Action<LuaState> registrar in Defaults.Concat(extra))
        {
            try
            {
                registrar(state);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException)
            {
                Vorn.Engine.Core.Log.Error("LuaManager: bindings could not be registered: " + ex.Message);
            }
        }
    }
}

/// <summary>Script bindings of the Lua host's own classes.</summary>
public static class LuaHostLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<LuaManager>("LuaFramework.LuaManager");
        state.Register(typeof(Util), "LuaFramework.Util");
        state.Register<LuaBehaviour>("LuaFramework.LuaBehaviour");
        state.Register<LuaComponent>("LuaFramework.LuaComponent");
        state.Register<AssetsRef>("LuaFramework.AssetsRef");
        // The event components; LuaUGUIPointerAndDragerComponent stays out of scripts' sight.
        state.Register<LuaCollision2DComponent>("LuaFramework.LuaCollision2DComponent");
        state.Register<LuaCollision3DComponent>("LuaFramework.LuaCollision3DComponent");
        state.Register<LuaRenderComponent>("LuaFramework.LuaRenderComponent");
        state.Register<LuaUGUIComponent>("LuaFramework.LuaUGUIComponent");
        state.Register<LuaUGUIDragerComponent>("LuaFramework.LuaUGUIDragerComponent");
        state.Register<LuaAnimatorComponent>("LuaFramework.LuaAnimatorComponent");
    }
}
