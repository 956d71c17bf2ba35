using Vorn.Lua;

namespace VornHost.Layout;

/// <summary>Script bindings of the screen adaptation: the camera setting, the layer scaler, the anchor, the screen points and the maths helpers.</summary>
public static class LayoutLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<Native2dCamera2DSetting>("Native2dCamera2DSetting");
        state.Register(typeof(Native2dCamera2DSetting.FixType), "Native2dCamera2DSetting.FixType");
        state.Register<Native2DLayerScaler>("Native2DLayerScaler");
        state.Register<Native2dAnchor>("Native2dAnchor");
        state.Register(typeof(Native2dAnchor.Position), "Native2dAnchor.Position");
        state.Register(typeof(Native2dScreenUtil), "Native2dScreenUtil");
        state.Register(typeof(MathUtil), "MathUtil");
    }
}
