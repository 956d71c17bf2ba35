/*
 * Exposes the particle emitter, its config and both of its hosts (scene object and UI graphic) to
 * the given Lua state, keeping nothing between calls.
 */
using Vorn.Engine.Maths;
using Vorn.Lua;

namespace VornHost.Paint;

/// <summary>Script bindings of the 2D particle effects and the colour gradient their configs use.</summary>
public static class ParticleLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<Particle2D>("Particle2D");
        // Nested types get their own registration, under a dotted name that mirrors their C#
        // nesting.
        state.Register(typeof(Particle2D.EmitterType), "Particle2D.EmitterType");
        state.Register(typeof(Particle2D.SimulationSpace), "Particle2D.SimulationSpace");
        state.Register<Particle2DConfig>("Particle2DConfig");
        state.Register<Particle2DSystem>("Particle2DSystem");
        state.Register<Particle2DUGUI>("Particle2DUGUI");
        state.Register<Gradient>("Gradient");
        state.Register(typeof(GradientMode), "GradientMode");
    }
}
