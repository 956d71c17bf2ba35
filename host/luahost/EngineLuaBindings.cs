/*
 * Gives a Lua state access to a fixed list of engine classes and enums, plus two host classes.
 * Register walks the Types list and hands each entry to the state under its short name, then adds
 * the two host classes under names prefixed with "LuaFramework.". HostBindings lists Register
 * first among its defaults and calls it for each state it sets up.
 */
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tweens;
using Vorn.Engine.UI;
using Vorn.Lua;

namespace LuaFramework;

/// <summary>Script bindings of the engine classes scripts use, under their plain names.</summary>
public static class EngineLuaBindings
{
    /// <summary>
    /// Registration stops at the first exception. HostBindings.RegisterAll logs the argument,
    /// unsupported and invalid-operation kinds and goes on to the next register call, so the types
    /// after the failing one, and the two host classes, would be missing from that state.
    /// </summary>
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (Type t in Types)
        {
            // Name leaves out the namespace, so typeof(Transform) is registered as "Transform".
            // Two listed types with the same short name would ask for the same script name, so
            // keep short names distinct when adding to the list.
            state.Register(t, t.Name);
        }
        // These names are written out because Name alone would drop the prefix; scripts depend on
        // the exact text.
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
        typeof(Tweens), typeof(Tween), typeof(Ease), typeof(LoopType), typeof(Input), typeof(KeyCode),

        // Physics and animation
        typeof(Physics2D), typeof(Rigidbody2D), typeof(RigidbodyType2D), typeof(ForceMode2D), typeof(Collider2D), typeof(BoxCollider2D),
        typeof(CircleCollider2D), typeof(CapsuleCollider2D), typeof(CapsuleDirection2D), typeof(PolygonCollider2D), typeof(EdgeCollider2D),
        typeof(PhysicsMaterial2D), typeof(Collision2D), typeof(ContactPoint2D), typeof(RaycastHit2D), typeof(Joint2D), typeof(DistanceJoint2D),
        typeof(SpringJoint2D), typeof(HingeJoint2D), typeof(FixedJoint2D), typeof(Physics2DRaycaster),
        typeof(Physics3D), typeof(Rigidbody), typeof(ForceMode), typeof(Collider), typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider),
        typeof(MeshCollider), typeof(PhysicMaterial), typeof(Collision), typeof(ContactPoint), typeof(RaycastHit), typeof(Joint), typeof(FixedJoint),
        typeof(HingeJoint), typeof(SpringJoint), typeof(PhysicsRaycaster),
        typeof(Animator), typeof(AnimatorLayer), typeof(AnimationClip), typeof(AnimationCurve), typeof(Keyframe),
    ];
}
