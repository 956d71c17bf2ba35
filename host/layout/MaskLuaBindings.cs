using Vorn.Engine.Rendering;
using Vorn.Lua;

namespace VornHost.Layout;

/// <summary>
/// Script bindings of the masks, the quad sprite and the mirror, with the engine's rendering
/// classes scripts need to set them up (renderers, meshes, render textures, shaders).
/// </summary>
public static class MaskLuaBindings
{
    public static void Register(LuaState state)
    {
        state.Register<SpriteMask>("SpriteMask");
        state.Register(typeof(SpriteMask.MaskType), "SpriteMask.MaskType");
        state.Register<SpriteMask2>("SpriteMask2");
        state.Register<UIMask>("UIMask");
        state.Register<USprite>("USprite");
        state.Register<MirrorReflection>("MirrorReflection");
        foreach (Type t in EngineTypes)
        {
            state.Register(t, t.Name);
        }
    }

    private static readonly Type[] EngineTypes =
    [
        typeof(Renderer), typeof(SpriteRenderer), typeof(MeshRenderer), typeof(MeshFilter), typeof(Mesh),
        typeof(MaterialPropertyBlock), typeof(Shader), typeof(RenderTexture), typeof(RenderTextureFormat), typeof(CameraClearFlags),
    ];
}
