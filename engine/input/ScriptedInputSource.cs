using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Input;

/// <summary>Replays an <see cref="InputScript"/> on the player's clock.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly InputScript _script;
    private readonly ScreenInfo _screen;
    private readonly HashSet<(int Kind, int Id)> _edged = [];
    private readonly bool _hasTouches;
    private int _next;

    public ScriptedInputSource(InputScript script, ScreenInfo screen)
    {
        _script = script ?? throw new ArgumentNullException(nameof(script));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        foreach (InputScriptEvent e in script.Events)
        {
            _hasTouches |= e.Action is InputScriptAction.TouchPress or InputScriptAction.TouchMove or InputScriptAction.TouchRelease;
        }
    }

    /// <summary>True once every event was replayed.</summary>
    public bool Finished => _next >= _script.Events.Count;

    /// <summary>Events replayed so far.</summary>
    public int Replayed => _next;

    public void Poll(RawInputFrame frame, double time)
    {
        _edged.Clear();
        // A script with touch lines plays a touch screen from the start.
        frame.TouchScreen |= _hasTouches;
        IReadOnlyList<InputScriptEvent> events = _script.Events;
        while (_next < events.Count && events[_next].Time <= time + 1e-9)
        {
            InputScriptEvent e = events[_next];
            (int Kind, int Id) control = e.Action switch
            {
                InputScriptAction.Press or InputScriptAction.Release or InputScriptAction.Move => (0, e.Id),
                InputScriptAction.TouchPress or InputScriptAction.TouchRelease or InputScriptAction.TouchMove => (1, e.Id),
                InputScriptAction.KeyDown or InputScriptAction.KeyUp => (2, (int)e.Key),
                _ => (3, 0),
            };
            if (e.Action == InputScriptAction.Move)
            {
                // A move after a press in the same frame waits, so the press is seen where it happened.
                control = (0, -1);
                if (_edged.Contains((0, 0)) || _edged.Contains((0, 1)) || _edged.Contains((0, 2)))
                {
                    break;
                }
            }
            else if (_edged.Contains(control))
            {
                break;
            }
            Apply(frame, e);
            if (e.Action is not (InputScriptAction.Move or InputScriptAction.TouchMove or InputScriptAction.Scroll))
            {
                _edged.Add(control);
            }
            _next++;
        }
    }

    private void Apply(RawInputFrame frame, in InputScriptEvent e)
    {
        var pos = new Vector2(e.X, e.FromTop ? _screen.Height - e.Y : e.Y);
        switch (e.Action)
        {
            case InputScriptAction.Press:
                frame.MousePosition = pos;
                frame.MouseButtons[e.Id] = true;
                break;
            case InputScriptAction.Release:
                frame.MousePosition = pos;
                frame.MouseButtons[e.Id] = false;
                break;
            case InputScriptAction.Move:
                frame.MousePosition = pos;
                break;
            case InputScriptAction.TouchPress:
            case InputScriptAction.TouchMove:
                frame.TouchScreen = true;
                frame.SetTouch(e.Id, pos);
                break;
            case InputScriptAction.TouchRelease:
                frame.TouchScreen = true;
                frame.RemoveTouch(e.Id, pos);
                break;
            case InputScriptAction.KeyDown:
                frame.SetKey(e.Key, true);
                break;
            case InputScriptAction.KeyUp:
                frame.SetKey(e.Key, false);
                break;
            case InputScriptAction.Scroll:
                frame.MouseScroll += new Vector2(e.X, e.Y);
                break;
        }
    }
}
