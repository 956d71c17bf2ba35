/*
 * Registers resource, asset, bundle, pool and CSV types with a Lua state under fixed names, the
 * nested ones with their outer type's name in front; scripts can use those names on that state
 * once Register has run.
 */
using Vorn.Lua;

namespace VornHost.Resources;

/// <summary>Script bindings of the resource and bundle managers.</summary>
public static class ResourcesLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<ResManager>("ResManager");
        state.Register<ResManager.Asset>("ResManager.Asset");
        state.Register(typeof(ResManager.AssetType), "ResManager.AssetType");
        state.Register(typeof(ResManager.AssetPath), "ResManager.AssetPath");
        state.Register<LuaFramework.AssetBundleManager>("LuaFramework.AssetBundleManager");
        state.Register<DynamicAsset>("DynamicAsset");
        state.Register<PoolManager>("PoolManager");
        state.Register(typeof(CSV), "CSV");
    }
}
