/*
 * Publishes the painting classes to a Lua state under literal names, so scripts depend on these
 * strings and not on the C# identifiers.
 */
using Vorn.Lua;

namespace VornHost.Paint;

/// <summary>Script bindings of the painters, their progress checkers and the check point data.</summary>
public static class PaintLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<RenderTexturePainter>("RenderTexturePainter");
        state.Register(typeof(RenderTexturePainter.PaintType), "RenderTexturePainter.PaintType");
        state.Register<Painter>("Painter");
        // Each painter's enum needs its own name because the numbers differ: 2 is DrawLine here
        // but DrawColorfulLine in Paint3D.PaintType.
        state.Register(typeof(Painter.PaintType), "Painter.PaintType");
        state.Register<Paint3D>("Paint3D");
        state.Register(typeof(Paint3D.PaintType), "Paint3D.PaintType");
        state.Register<ResizePainterQuad>("ResizePainterQuad");
        state.Register<PaintCompleteChecker>("PaintCompleteChecker");
        state.Register<PainterProgressChecker>("PainterProgressChecker");
        state.Register<ScribbleCheckData>("ScribbleCheckData");
        state.Register<PainterCheckData>("PainterCheckData");
    }
}
