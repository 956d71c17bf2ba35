using Vorn.Engine.Animation;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace LuaFramework;

// The Lua event components: each binds to its script like LuaComponent and forwards one family of
// engine events to the instance's function of the same name, instance first, when the component is
// bound and the Lua host exists; a missing function is skipped without a word. Events the engine
// delivers by interface are implemented explicitly, so scripts see no operations of their own
// except on the two UI components, whose event operations scripts may call.

/// <summary>2D collisions, triggers and joint breaks of the object, from the fixed step.</summary>
public class LuaCollision2DComponent : LuaComponent, ICollision2DHandler, ITrigger2DHandler, IJointBreak2DHandler
{
    public LuaCollision2DComponent() => useRequireLua = true;

    void ICollision2DHandler.OnCollisionEnter2D(Collision2D collision) => CallEvent("OnCollisionEnter2D", collision);

    void ICollision2DHandler.OnCollisionStay2D(Collision2D collision) => CallEvent("OnCollisionStay2D", collision);

    void ICollision2DHandler.OnCollisionExit2D(Collision2D collision) => CallEvent("OnCollisionExit2D", collision);

    void ITrigger2DHandler.OnTriggerEnter2D(Collider2D other) => CallEvent("OnTriggerEnter2D", other);

    void ITrigger2DHandler.OnTriggerStay2D(Collider2D other) => CallEvent("OnTriggerStay2D", other);

    void ITrigger2DHandler.OnTriggerExit2D(Collider2D other) => CallEvent("OnTriggerExit2D", other);

    void IJointBreak2DHandler.OnJointBreak2D(Joint2D joint) => CallEvent("OnJointBreak2D", joint);
}

/// <summary>3D collisions, triggers and joint breaks (with the force that broke the joint), from the fixed step.</summary>
public class LuaCollision3DComponent : LuaComponent, ICollisionHandler, ITriggerHandler, IJointBreakHandler
{
    public LuaCollision3DComponent() => useRequireLua = true;

    void ICollisionHandler.OnCollisionEnter(Collision collision) => CallEvent("OnCollisionEnter", collision);

    void ICollisionHandler.OnCollisionStay(Collision collision) => CallEvent("OnCollisionStay", collision);

    void ICollisionHandler.OnCollisionExit(Collision collision) => CallEvent("OnCollisionExit", collision);

    void ITriggerHandler.OnTriggerEnter(Collider other) => CallEvent("OnTriggerEnter", other);

    void ITriggerHandler.OnTriggerStay(Collider other) => CallEvent("OnTriggerStay", other);

    void ITriggerHandler.OnTriggerExit(Collider other) => CallEvent("OnTriggerExit", other);

    void IJointBreakHandler.OnJointBreak(float breakForce) => CallEvent("OnJointBreak", breakForce);
}

/// <summary>
/// Rendering events: visibility of the object's renderer, the camera passes when it sits on a
/// camera, rendered objects after every camera, and the camera's image to post-process. Without a
/// Lua "OnRenderImage" the image passes through unchanged.
/// </summary>
public class LuaRenderComponent : LuaComponent, IRendererVisibilityHandler, ICameraRenderHandler, IRenderImageHandler
{
    public LuaRenderComponent() => useRequireLua = true;

    void IRendererVisibilityHandler.OnBecameVisible() => CallEvent("OnBecameVisible");

    void IRendererVisibilityHandler.OnBecameInvisible() => CallEvent("OnBecameInvisible");

    void IRendererVisibilityHandler.OnWillRenderObject(Camera camera) => CallEvent("OnWillRenderObject");

    void ICameraRenderHandler.OnPreCull(Camera camera)
    {
        if (camera.SceneObject == SceneObject)
        {
            CallEvent("OnPreCull");
        }
    }

    void ICameraRenderHandler.OnPreRender(Camera camera)
    {
        if (camera.SceneObject == SceneObject)
        {
            CallEvent("OnPreRender");
        }
    }

    void ICameraRenderHandler.OnPostRender(Camera camera)
    {
        if (camera.SceneObject == SceneObject)
        {
            CallEvent("OnPostRender");
        }
    }

    void ICameraRenderHandler.OnRenderObject(Camera camera) => CallEvent("OnRenderObject");

    void IRenderImageHandler.OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (IsBound && _table!.Get("OnRenderImage") is Vorn.Lua.LuaFunction f)
        {
            using (f)
            {
                f.Call(_table, source, destination);
            }
            return;
        }
        // Nothing takes the image: it goes on to the screen (or the camera's target) as drawn.
        Graphics.Blit(source, destination);
    }
}

/// <summary>
/// Pointer events on a UI element (down, up, enter, click). Pointer exit reaches the script only when
/// a script calls <see cref="OnPointerExit"/>: the component does not take it from the event system.
/// </summary>
public class LuaUGUIComponent : LuaComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerClickHandler
{
    public LuaUGUIComponent() => useRequireLua = true;

    public void OnPointerDown(PointerEventData eventData) => CallEvent("OnPointerDown", eventData);

    public void OnPointerUp(PointerEventData eventData) => CallEvent("OnPointerUp", eventData);

    public void OnPointerEnter(PointerEventData eventData) => CallEvent("OnPointerEnter", eventData);

    public void OnPointerClick(PointerEventData eventData) => CallEvent("OnPointerClick", eventData);

    public void OnPointerExit(PointerEventData eventData) => CallEvent("OnPointerExit", eventData);
}

/// <summary>Drag events on a UI element: begin, every move, end.</summary>
public class LuaUGUIDragerComponent : LuaComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaUGUIDragerComponent() => useRequireLua = true;

    public void OnBeginDrag(PointerEventData eventData) => CallEvent("OnBeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => CallEvent("OnDrag", eventData);

    public void OnEndDrag(PointerEventData eventData) => CallEvent("OnEndDrag", eventData);
}

/// <summary>The pointer and drag events together, with the same pointer-exit rule; not visible to scripts.</summary>
public class LuaUGUIPointerAndDragerComponent : LuaComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaUGUIPointerAndDragerComponent() => useRequireLua = true;

    public void OnPointerDown(PointerEventData eventData) => CallEvent("OnPointerDown", eventData);

    public void OnPointerUp(PointerEventData eventData) => CallEvent("OnPointerUp", eventData);

    public void OnPointerEnter(PointerEventData eventData) => CallEvent("OnPointerEnter", eventData);

    public void OnPointerClick(PointerEventData eventData) => CallEvent("OnPointerClick", eventData);

    public void OnPointerExit(PointerEventData eventData) => CallEvent("OnPointerExit", eventData);

    public void OnBeginDrag(PointerEventData eventData) => CallEvent("OnBeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => CallEvent("OnDrag", eventData);

    public void OnEndDrag(PointerEventData eventData) => CallEvent("OnEndDrag", eventData);
}

/// <summary>
/// The animator's events: the inverse-kinematics pass of each layer that has it on, and root motion
/// (the script then moves the object itself; without a Lua "OnAnimatorMove" the animator moves it).
/// </summary>
public class LuaAnimatorComponent : LuaComponent, IAnimatorHandler
{
    public LuaAnimatorComponent() => useRequireLua = true;

    bool IAnimatorHandler.TakesRootMotion => HasFunction("OnAnimatorMove");

    void IAnimatorHandler.OnAnimatorMove() => CallEvent("OnAnimatorMove");

    void IAnimatorHandler.OnAnimatorIK(int layerIndex) => CallEvent("OnAnimatorIK", layerIndex);
}
