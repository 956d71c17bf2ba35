using Vorn.Engine.Maths;

namespace Vorn.Engine.Input;

/// <summary>
/// Where the input of a frame comes from: a window's devices, a scripted file, or nothing
/// (headless). A source writes the raw state of the frame; the input system derives presses,
/// releases, touch phases and deltas from consecutive frames.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already holding the previous frame's raw state) for the frame at <paramref name="time"/>.</summary>
    void Poll(RawInputFrame frame, double time);
}

/// <summary>The raw state a source reports: pointer position, held buttons and keys, touch points.</summary>
public sealed class RawInputFrame
{
    internal const int KeySlots = 512;
    internal readonly bool[] Keys = new bool[KeySlots];

    /// <summary>Mouse position in screen pixels, origin at the lower-left corner.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Held state of mouse buttons 0 (left), 1 (right), 2 (middle).</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>Scroll wheel movement in this frame.</summary>
    public Vector2 MouseScroll { get; set; }

    /// <summary>True for a device with a touch screen (then the mouse is not reported as a touch).</summary>
    public bool TouchScreen { get; set; }

    /// <summary>Points on the touch screen: finger id and position.</summary>
    public List<(int Id, Vector2 Position)> TouchPoints { get; } = [];

    public bool GetKey(KeyCode key) => (uint)key < KeySlots && Keys[(int)key];

    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key < KeySlots)
        {
            Keys[(int)key] = held;
        }
    }

    /// <summary>Sets or moves a touch point.</summary>
    public void SetTouch(int id, Vector2 position)
    {
        for (int i = 0; i < TouchPoints.Count; i++)
        {
            if (TouchPoints[i].Id == id)
            {
                TouchPoints[i] = (id, position);
                return;
            }
        }
        TouchPoints.Add((id, position));
    }

    public bool HasTouch(int id)
    {
        foreach (var (tid, _) in TouchPoints)
        {
            if (tid == id)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Touch points lifted since the last frame, with where they were lifted; the input system empties it.</summary>
    public List<(int Id, Vector2 Position)> LiftedTouchPoints { get; } = [];

    /// <summary>Lifts a touch point at <paramref name="position"/>.</summary>
    public void RemoveTouch(int id, Vector2 position)
    {
        for (int i = 0; i < TouchPoints.Count; i++)
        {
            if (TouchPoints[i].Id == id)
            {
                TouchPoints.RemoveAt(i);
                LiftedTouchPoints.Add((id, position));
                return;
            }
        }
    }
}
