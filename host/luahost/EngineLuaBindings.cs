using Vorn.Engine;
using Vorn.Lua;

namespace LuaFramework;

/// <summary>Script bindings of the engine classes scripts use, under their plain names.</summary>
public static class EngineLuaBindings
{
    public static void Register(LuaState state)
    {
        foreach (Type t in Types)
        {
            state.Register(t, t.Name);
        }
    }

    /// <summary>Engine classes exposed to scripts.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(Time), typeof(Application), typeof(Screen), typeof(Preferences), typeof(SceneManager), typeof(Scene),
        typeof(LoadSceneMode), typeof(AppPlatform), typeof(SystemLanguage), typeof(Prefab), typeof(Mathf), typeof(EngineRandom),
        typeof(Texture2D), typeof(Sprite), typeof(Material), typeof(TextAsset), typeof(AudioClip), typeof(AssetBundle),
    ];
}
