using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tweens;
using Vorn.Engine.UI;
using Vorn.Lua;

namespace LuaFramework;

/// <summary>Script bindings of the engine classes scripts use, under their plain names.</summary>
public static class EngineLuaBindings
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (Type t in Types)
        {
            state.Register(t, t.Name);
        }
        state.Register(typeof(SceneHelper), "LuaFramework.SceneHelper");
        state.Register<LuaLoader>("LuaFramework.LuaLoader");
    }

    /// <summary>Engine classes exposed to scripts.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(Time), typeof(Application), typeof(Screen), typeof(Preferences), typeof(SceneManager), typeof(Scene),
        typeof(LoadSceneMode), typeof(SceneLoadOperation), typeof(AppPlatform), typeof(SystemLanguage), typeof(Prefab), typeof(Mathf), typeof(EngineRandom),
        typeof(Texture), typeof(Texture2D), typeof(TextureFormat), typeof(Sprite), typeof(SpriteMeshType), typeof(Material), typeof(TextAsset),
        typeof(AudioClip), typeof(AudioSource), typeof(AssetBundle), typeof(Camera),

        // UI
        typeof(RectTransform), typeof(RectAxis), typeof(Canvas), typeof(RenderMode), typeof(CanvasScaler), typeof(ScaleMode), typeof(ScreenMatchMode),
        typeof(CanvasGroup), typeof(Graphic), typeof(Image), typeof(ImageType), typeof(FillMethod), typeof(RawImage), typeof(Text), typeof(Font),
        typeof(TextAnchor), typeof(HorizontalWrapMode), typeof(VerticalWrapMode), typeof(Button), typeof(UiEvent), typeof(GraphicRaycaster),
        typeof(EventSystem), typeof(PointerEventData), typeof(PointerButton),

        // Tweens and input
        typeof(Tweens), typeof(Tween), typeof(Ease), typeof(Input), typeof(KeyCode),
    ];
}
