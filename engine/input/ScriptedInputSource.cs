using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Input;

/// <summary>
/// Replays an <see cref="InputScript"/> on the player's clock. A <c>wait-log</c> line holds the
/// rest until the log has had an entry containing its text (since the source was made), so a
/// script can wait for real work such as a download; the events after it move on by the wait.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly InputScript _script;
    private readonly ScreenInfo _screen;
    private readonly Action? _quit;
    private readonly HashSet<(int Kind, int Id)> _edged = [];
    private readonly bool _hasTouches;
    // The text of each wait line, by event index, and whether the log has had it (set on any thread).
    private readonly Dictionary<int, string> _waits = [];
    private readonly HashSet<int> _heard = [];
    private readonly object _lock = new();
    private bool _listening;
    private double _shift;
    private int _next;

    /// <param name="quit">What a <c>quit</c> line calls (the player's quit); null ignores those lines.</param>
    public ScriptedInputSource(InputScript script, ScreenInfo screen, Action? quit = null)
    {
        _script = script ?? throw new ArgumentNullException(nameof(script));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _quit = quit;
        for (int i = 0; i < script.Events.Count; i++)
        {
            InputScriptEvent e = script.Events[i];
            _hasTouches |= e.Action is InputScriptAction.TouchPress or InputScriptAction.TouchMove or InputScriptAction.TouchRelease;
            if (e.Action == InputScriptAction.WaitLog)
            {
                _waits[i] = e.Text ?? "";
            }
        }
        if (_waits.Count > 0)
        {
            _listening = true;
            Log.MessageLogged += OnLogged;
        }
    }

    /// <summary>Seconds the replay was held by wait lines so far.</summary>
    public double WaitedSeconds => _shift;

    private void OnLogged(string text, string stackTrace, LogLevel level)
    {
        lock (_lock)
        {
            foreach (var (index, wanted) in _waits)
            {
                if (!_heard.Contains(index) && text.Contains(wanted, StringComparison.Ordinal))
                {
                    _heard.Add(index);
                }
            }
        }
    }

    private bool Heard(int index)
    {
        lock (_lock)
        {
            return _heard.Contains(index);
        }
    }

    private void StopListening()
    {
        if (_listening)
        {
            _listening = false;
            Log.MessageLogged -= OnLogged;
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
        while (_next < events.Count && events[_next].Time + _shift <= time + 1e-9)
        {
            InputScriptEvent e = events[_next];
            if (e.Action == InputScriptAction.WaitLog)
            {
                if (!Heard(_next))
                {
                    // Held: everything after the wait moves on with the clock until the log has it.
                    _shift = Math.Max(_shift, time - e.Time);
                    break;
                }
                _next++;
                if (_next >= events.Count || !HasWaitAfter(_next))
                {
                    StopListening();
                }
                continue;
            }
            if (e.Action == InputScriptAction.Quit)
            {
                _next++;
                _quit?.Invoke();
                break;
            }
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

    private bool HasWaitAfter(int from)
    {
        foreach (int index in _waits.Keys)
        {
            if (index >= from)
            {
                return true;
            }
        }
        return false;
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
