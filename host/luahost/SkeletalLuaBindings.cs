using Vorn.Engine.Skeletal;
using Vorn.Lua;

namespace LuaFramework;

/// <summary>Script bindings of the skeletal-animation runtime: factory, world clock, armatures and their displays.</summary>
public static class SkeletalLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<SkeletonFactory>("SkeletonFactory");
        state.Register<SkeletonData>("SkeletonData");
        state.Register<WorldClock>("WorldClock");
        state.Register<Armature>("Armature");
        state.Register<UIArmatureDisplay>("UIArmatureDisplay");
        state.Register<ArmatureDisplay>("ArmatureDisplay");
    }
}
