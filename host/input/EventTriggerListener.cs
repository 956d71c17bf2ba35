using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace VornHost.Input;

/// <summary>Forwards a UI element's click, down, enter, exit, up and drag callbacks to handlers that scripts assign.</summary>
public sealed class EventTriggerListener : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>A handler: the listener's scene object and the UI pointer event data.</summary>
    public delegate void VoidDelegate1(SceneObject go, PointerEventData eventData);

    public VoidDelegate1? OnClick;
    public VoidDelegate1? OnDown;
    public VoidDelegate1? OnEnter;
    public VoidDelegate1? OnExit;
    public VoidDelegate1? OnUp;
    public VoidDelegate1? OnDragging;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke(SceneObject, eventData);

    public void OnPointerDown(PointerEventData eventData) => OnDown?.Invoke(SceneObject, eventData);

    public void OnPointerEnter(PointerEventData eventData) => OnEnter?.Invoke(SceneObject, eventData);

    public void OnPointerExit(PointerEventData eventData) => OnExit?.Invoke(SceneObject, eventData);

    public void OnPointerUp(PointerEventData eventData) => OnUp?.Invoke(SceneObject, eventData);

    public void OnDrag(PointerEventData eventData) => OnDragging?.Invoke(SceneObject, eventData);
}
