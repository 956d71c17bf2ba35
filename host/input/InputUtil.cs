// Touch and drag on 2D scenes and UI elements: SpriteLayerInputManager (scene-wide down, move, up,
// click and click-on-nothing about 2D colliders), SpriteTouch (down, up and click on one sprite,
// optionally following one finger), EventTriggerListener (UI callbacks to script handlers),
// SpriteDrag and UGUIDrag (drag-and-drop with drop targets and return effects), and InputUtil
// (is the pointer over UI; the app-wide flag that blocks scene input). They read the engine's input,
// UI event system and 2D physics queries of the current player; InputLuaBindings shows them to scripts.
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.UI;
using EngineInput = Vorn.Engine.Input.Input;

namespace VornHost.Input;

/// <summary>Tests whether the pointer is over UI, and the app-wide flag <see cref="isOnUI"/> that scripts set to block scene input.</summary>
public static class InputUtil
{
    // One state per player, so players side by side do not share the flag.
    private sealed class State
    {
        public bool IsOnUI;
        public readonly List<RaycastResult> Results = [];
        public PointerEventData? Probe;
    }

    private static State? Current => Player.Current is Player p ? p.Services.Get(static _ => new State()) : null;

    /// <summary>Set by scripts while scene input should be ignored (a panel is up); false at start.</summary>
    public static bool isOnUI
    {
        get => Current?.IsOnUI ?? false;
        set
        {
            if (Current is State s)
            {
                s.IsOnUI = value;
            }
        }
    }

    /// <summary>True if <see cref="isOnUI"/> is set, else <see cref="IsPointerOverGameObject()"/>.</summary>
    public static bool CheckMouseOnUI() => isOnUI || IsPointerOverGameObject();

    /// <summary>
    /// Whether the pointer is over a UI object: without touches, the event system's mouse pointer;
    /// with touches, any touch's finger; failing those, a UI raycast at the mouse position.
    /// </summary>
    public static bool IsPointerOverGameObject()
    {
        if (Current is not State s || EventSystem.Current is not EventSystem es)
        {
            return false;
        }
        int count = EngineInput.TouchCount;
        if (count == 0)
        {
            return es.IsPointerOverUi(PointerEventData.MouseLeftId);
        }
        for (int i = 0; i < count; i++)
        {
            if (es.IsPointerOverUi(EngineInput.GetTouch(i).FingerId))
            {
                return true;
            }
        }
        PointerEventData probe = s.Probe ??= new PointerEventData(es);
        Vector2 mouse = EngineInput.MousePosition;
        probe.Position = mouse;
        probe.PressPosition = mouse;
        es.RaycastAll(probe, s.Results);
        bool hit = s.Results.Count > 0;
        s.Results.Clear();
        return hit;
    }

    /// <summary>True if <see cref="isOnUI"/> is set, else whether the canvas's own UI raycaster hits anything at <paramref name="screenPosition"/>.</summary>
    public static bool IsPointerOverGameObject(Canvas canvas, Vector2 screenPosition)
    {
        if (isOnUI)
        {
            return true;
        }
        if (Current is not State s || EventSystem.Current is not EventSystem es || canvas == null || !canvas.IsAlive
            || canvas.GetComponent<GraphicRaycaster>() is not GraphicRaycaster raycaster)
        {
            return false;
        }
        PointerEventData probe = s.Probe ??= new PointerEventData(es);
        probe.Position = screenPosition;
        probe.PressPosition = screenPosition;
        s.Results.Clear();
        raycaster.Raycast(probe, s.Results);
        bool hit = s.Results.Count > 0;
        s.Results.Clear();
        return hit;
    }
}
