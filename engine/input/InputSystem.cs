// Input of one player: once per frame (first thing in the frame) the source reports the raw state
// (mouse, keys, touch points); this derives presses and releases, touch phases and deltas, and the
// mouse as touch 0 when there is no touch screen. Sources: none (headless), a window's devices
// (RaylibInputSource), a scripted file (InputScript). Readers after it (the UI event system) run next.
using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Input;

/// <summary>The input state of one player, updated at the start of each frame.</summary>
public sealed class InputSystem
{
    private readonly Player _player;
    private readonly RawInputFrame _raw = new();
    private readonly bool[] _keysNow = new bool[RawInputFrame.KeySlots];
    private readonly bool[] _keysBefore = new bool[RawInputFrame.KeySlots];
    private readonly bool[] _buttonsNow = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
    private readonly List<Touch> _touches = [];
    private readonly List<Touch> _previousTouches = [];
    private readonly List<Touch> _firstTouch = [];
    private List<Touch> _reported;
    private readonly List<Action> _afterUpdate = [];
    private Vector2 _mousePosition;
    private Vector2 _previousMouse;
    private Vector2 _mousePressPosition;
    private Vector2 _lastRawMouse;
    private bool _mouseFromTouch;
    private int _mouseFinger = -1;
    private bool _anyKeyDown;

    internal InputSystem(Player player)
    {
        _player = player;
        _reported = _touches;
        player.AddSystem(FramePhase.Input, Update);
    }

    /// <summary>The input system of a player, made (and added to its frame) on first use.</summary>
    public static InputSystem For(Player player) => player.InputSystem;

    /// <summary>Where input comes from; null reads nothing.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>When false only the first touch is reported; the same flag as the player's <see cref="ApplicationInfo.MultiTouchEnabled"/>.</summary>
    public bool MultiTouchEnabled
    {
        get => _player.App.MultiTouchEnabled;
        set => _player.App.MultiTouchEnabled = value;
    }

    /// <summary>
    /// On a touch screen, the first finger down also drives mouse button 0 and the mouse position
    /// (until it lifts), so code that reads the mouse follows a finger. True by default.
    /// </summary>
    public bool SimulateMouseWithTouches { get; set; } = true;

    /// <summary>True when the source reports a touch screen.</summary>
    public bool TouchSupported => _raw.TouchScreen;

    public Vector2 MousePosition => _mousePosition;

    /// <summary>Mouse movement since the previous frame.</summary>
    public Vector2 MouseDelta => _mousePosition - _previousMouse;

    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Touches of this frame (the mouse as touch 0 without a touch screen).</summary>
    public IReadOnlyList<Touch> Touches => _reported;

    /// <summary>Runs after each update, in the order added (the UI event system reads the new state).</summary>
    public void AddAfterUpdate(Action step) => _afterUpdate.Add(step);

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttonsNow[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsNow[button] && !_buttonsBefore[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !_buttonsNow[button] && _buttonsBefore[button];

    public bool GetKey(KeyCode key) => MouseKey(key, out int b) ? GetMouseButton(b) : (uint)key < RawInputFrame.KeySlots && _keysNow[(int)key];
    public bool GetKeyDown(KeyCode key) => MouseKey(key, out int b) ? GetMouseButtonDown(b) : (uint)key < RawInputFrame.KeySlots && _keysNow[(int)key] && !_keysBefore[(int)key];
    public bool GetKeyUp(KeyCode key) => MouseKey(key, out int b) ? GetMouseButtonUp(b) : (uint)key < RawInputFrame.KeySlots && !_keysNow[(int)key] && _keysBefore[(int)key];

    /// <summary>A key or mouse button is held.</summary>
    public bool AnyKey => Array.IndexOf(_keysNow, true) >= 0 || Array.IndexOf(_buttonsNow, true) >= 0;

    /// <summary>A key or mouse button went down this frame.</summary>
    public bool AnyKeyDown => _anyKeyDown;

    private static bool MouseKey(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return key >= KeyCode.Mouse0 && key <= KeyCode.Mouse2;
    }

    /// <summary>Reads the source and derives this frame's state; called first in every frame.</summary>
    public void Update()
    {
        Source?.Poll(_raw, _player.TimeState.UnscaledTime);
        float dt = _player.TimeState.UnscaledDeltaTime;

        Array.Copy(_keysNow, _keysBefore, _keysNow.Length);
        Array.Copy(_raw.Keys, _keysNow, _keysNow.Length);
        Array.Copy(_buttonsNow, _buttonsBefore, 3);
        Array.Copy(_raw.MouseButtons, _buttonsNow, 3);
        _previousMouse = _mousePosition;
        // A position a finger set stays until the mouse itself moves.
        if (!_mouseFromTouch || _raw.MousePosition != _lastRawMouse)
        {
            _mousePosition = _raw.MousePosition;
            _mouseFromTouch = false;
        }
        _lastRawMouse = _raw.MousePosition;
        MouseScrollDelta = _raw.MouseScroll;
        _raw.MouseScroll = Vector2.Zero;

        _previousTouches.Clear();
        _previousTouches.AddRange(_touches);
        _touches.Clear();
        if (_raw.TouchScreen)
        {
            // Touches keep the order they began in: continuing and lifted ones first, new ones after.
            foreach (Touch prev in _previousTouches)
            {
                if (prev.Phase == TouchPhase.Ended || prev.Phase == TouchPhase.Canceled)
                {
                    continue;
                }
                if (TryGetPoint(prev.FingerId, out Vector2 pos))
                {
                    Vector2 delta = pos - prev.Position;
                    _touches.Add(new Touch
                    {
                        FingerId = prev.FingerId,
                        Position = pos,
                        RawPosition = prev.RawPosition,
                        DeltaPosition = delta,
                        DeltaTime = dt,
                        Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                        TapCount = 1,
                    });
                }
                else
                {
                    Vector2 at = LiftedAt(prev.FingerId, prev.Position);
                    _touches.Add(new Touch
                    {
                        FingerId = prev.FingerId,
                        Position = at,
                        DeltaPosition = at - prev.Position,
                        RawPosition = prev.RawPosition,
                        DeltaTime = dt,
                        Phase = TouchPhase.Ended,
                        TapCount = 1,
                    });
                }
            }
            foreach (var (id, pos) in _raw.TouchPoints)
            {
                if (!WasDown(id))
                {
                    _touches.Add(new Touch { FingerId = id, Position = pos, RawPosition = pos, DeltaTime = dt, Phase = TouchPhase.Began, TapCount = 1 });
                }
            }
        }
        _raw.LiftedTouchPoints.Clear();
        if (_raw.TouchScreen && SimulateMouseWithTouches)
        {
            FollowFingerWithMouse();
        }
        _anyKeyDown = false;
        for (int i = 0; i < _keysNow.Length && !_anyKeyDown; i++)
        {
            _anyKeyDown = _keysNow[i] && !_keysBefore[i];
        }
        for (int i = 0; i < 3; i++)
        {
            _anyKeyDown |= _buttonsNow[i] && !_buttonsBefore[i];
        }
        if (!_raw.TouchScreen && (_buttonsNow[0] || _buttonsBefore[0]))
        {
            // Without a touch screen the left mouse button is touch 0.
            if (_buttonsNow[0] && !_buttonsBefore[0])
            {
                _mousePressPosition = _mousePosition;
            }
            TouchPhase phase = !_buttonsBefore[0] ? TouchPhase.Began
                : !_buttonsNow[0] ? TouchPhase.Ended
                : _mousePosition != _previousMouse ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch
            {
                FingerId = 0,
                Position = _mousePosition,
                RawPosition = _mousePressPosition,
                DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : _mousePosition - _previousMouse,
                DeltaTime = dt,
                Phase = phase,
                TapCount = 1,
            });
        }
        _reported = _touches;
        if (!MultiTouchEnabled && _touches.Count > 1)
        {
            // Every touch is still followed; only the first is reported.
            _firstTouch.Clear();
            _firstTouch.Add(_touches[0]);
            _reported = _firstTouch;
        }

        for (int i = 0; i < _afterUpdate.Count; i++)
        {
            try
            {
                _afterUpdate[i]();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    // The followed finger holds mouse button 0 where it is; the first finger to begin is followed next.
    private void FollowFingerWithMouse()
    {
        int at = -1;
        for (int i = 0; i < _touches.Count && at < 0; i++)
        {
            if (_touches[i].FingerId == _mouseFinger)
            {
                at = i;
            }
        }
        if (at < 0)
        {
            _mouseFinger = -1;
            for (int i = 0; i < _touches.Count && at < 0; i++)
            {
                if (_touches[i].Phase == TouchPhase.Began)
                {
                    at = i;
                    _mouseFinger = _touches[i].FingerId;
                }
            }
        }
        if (at < 0)
        {
            return;
        }
        Touch t = _touches[at];
        _mousePosition = t.Position;
        _mouseFromTouch = true;
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            _mouseFinger = -1;
        }
        else
        {
            _buttonsNow[0] = true;
        }
    }

    private Vector2 LiftedAt(int id, Vector2 fallback)
    {
        foreach (var (lid, pos) in _raw.LiftedTouchPoints)
        {
            if (lid == id)
            {
                return pos;
            }
        }
        return fallback;
    }

    private bool TryGetPoint(int id, out Vector2 position)
    {
        foreach (var (pid, pos) in _raw.TouchPoints)
        {
            if (pid == id)
            {
                position = pos;
                return true;
            }
        }
        position = default;
        return false;
    }

    private bool WasDown(int id)
    {
        foreach (Touch prev in _previousTouches)
        {
            if (prev.FingerId == id && prev.Phase != TouchPhase.Ended && prev.Phase != TouchPhase.Canceled)
            {
                return true;
            }
        }
        return false;
    }
}
