/*
 * Registers the sprite, UI and touch input types in the Lua state passed in, each under a fixed
 * string name, and keeps no state of its own.
 */
using Vorn.Lua;

namespace VornHost.Input;

/// <summary>Script bindings of the touch and drag components.</summary>
public static class InputLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<SpriteDrag>("SpriteDrag");
        // Nested types take a registration of their own, with the outer type's name before the
        // dot; renaming a C# type does not change these strings.
        state.Register(typeof(SpriteDrag.TriggerType), "SpriteDrag.TriggerType");
        state.Register(typeof(SpriteDrag.DragBackEffect), "SpriteDrag.DragBackEffect");
        state.Register<UGUIDrag>("UGUIDrag");
        state.Register(typeof(UGUIDrag.TriggerType), "UGUIDrag.TriggerType");
        state.Register(typeof(UGUIDrag.DragBackEffect), "UGUIDrag.DragBackEffect");
        state.Register<SpriteLayerInputManager>("SpriteLayerInputManager");
        state.Register<SpriteLayerInputManager.TouchEvent>("SpriteLayerInputManager.TouchEvent");
        state.Register<SpriteTouch>("SpriteTouch");
        state.Register<EventTriggerListener>("EventTriggerListener");
        // A static class cannot be a C# type argument, so this one must go through the overload
        // taking a Type.
        state.Register(typeof(InputUtil), "InputUtil");
    }
}
