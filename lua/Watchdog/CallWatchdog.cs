using System.Globalization;
using System.Runtime.InteropServices;
using Vorn.Lua.Bootstrap;
using Vorn.Lua.Native;

namespace Vorn.Lua.Watchdog;

/// <summary>
/// Stops a call from the host into Lua that runs longer than a limit of processor time, so that an
/// endless loop in a script cannot freeze the player. A timer thread watches the outermost call in
/// progress; once it has used more than the limit it arms a count hook on the call's Lua thread
/// (lua_sethook may be called asynchronously, as from a signal handler), whose Lua function raises
/// a Lua error at the running script's line, and from then on every host function the script calls
/// fails with the same message. The call then ends as any failed script call does: reported, with
/// its traceback. A coroutine the host resumes (a script task) is one call per resume.
/// Processor time, not wall time, so a loaded machine does not stop slow but working scripts.
/// LuaJIT runs no hooks inside compiled traces: a loop that calls no host function and got compiled
/// is out of reach, unless the call was watched from its start (<see cref="FromStart"/>), which
/// turns LuaJIT's compiler off during it.
/// </summary>
internal sealed unsafe partial class CallWatchdog
{
    // How often the timer looks, as a share of the limit, and within which bounds.
    private const int TicksPerLimit = 8;
    private static readonly TimeSpan s_minTick = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan s_maxTick = TimeSpan.FromMilliseconds(250);

    // Instructions between two looks at the stop flag while a call is watched from its start.
    private const int FromStartCount = 10_000;

    [ThreadStatic]
    private static int t_clock;

    private readonly LuaState _state;
    private readonly object _lock = new();
    private Timer? _timer;
    private TimeSpan _limit;
    private nint _hook;
    private int* _flag;
    private bool _closed;

    // The outermost call in progress (0: none), its Lua thread and the processor clock of the OS
    // thread running it; written by the calling thread, read by the timer.
    private long _call;
    private long _calls;
    private nint _thread;
    private int _clock;

    // The timer's view: the call it saw last and the processor time then; whether the hook is set.
    private long _seenCall;
    private long _seenNanos;
    private bool _hooked;
    private bool _jitOff;

    public CallWatchdog(LuaState state)
    {
        _state = state;
    }

    /// <summary>Whether the call in progress has been stopped (every host function now fails).</summary>
    public volatile bool Overdue;

    /// <summary>The error the stopped call raises.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Whether each outermost call is watched from its start (on LuaJIT: with the compiler off).</summary>
    public bool FromStart { get; set; }

    /// <summary>The limit of processor time of one call; zero for none.</summary>
    public TimeSpan Limit
    {
        get => _limit;
        set
        {
            if (value < TimeSpan.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "the time limit cannot be negative");
            }

            lock (_lock)
            {
                _limit = value;
                Message = "the script ran longer than " + value.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s without returning and was stopped";
                SetMessage();
                _timer?.Dispose();
                _timer = null;
                if (value > TimeSpan.Zero && !_closed)
                {
                    TimeSpan tick = TimeSpan.FromTicks(Math.Clamp(value.Ticks / TicksPerLimit, s_minTick.Ticks, s_maxTick.Ticks));
                    _timer = new Timer(_ => Look(), null, tick, tick);
                }
            }
        }
    }

    /// <summary>Installs the hook function (after the helper table and the fast path).</summary>
    public void Install()
    {
        _flag = (int*)NativeMemory.AllocZeroed(sizeof(int));
        LuaApi api = _state.Api;
        nint l = _state.MainL;
        int top = api.lua_gettop(l);
        if (_state.Load(l, BootstrapScripts.Watchdog, "=vorn.watchdog"))
        {
            _state.PushHelpers(l);
            api.lua_pushlightuserdata(l, (nint)_flag);
            if (api.lua_pcall(l, 2, 1, 0) == 0 && api.lua_toboolean(l, -1) != 0)
            {
                // The library's trampoline to the Lua hook function; then no hook until one is needed.
                _hook = api.lua_gethook(l);
                api.lua_sethook(l, 0, 0, 0);
            }
        }

        api.lua_settop(l, top);
    }

    /// <summary>Gives a coroutine the host resumes the hook function (PUC Lua keeps hooks per coroutine).</summary>
    public void Adopt(nint co)
    {
        if (_hook == 0 || _state.Runtime.Kind == LuaRuntimeKind.LuaJit)
        {
            return;
        }

        LuaApi api = _state.Api;
        nint l = _state.CurrentL;
        int top = api.lua_gettop(l);
        _state.PushHelper(l, "watchthread"u8);
        api.lua_pushthread(co);
        api.lua_xmove(co, l, 1);
        if (api.lua_pcall(l, 1, 0, 0) == 0)
        {
            api.lua_sethook(co, 0, 0, 0);
        }

        api.lua_settop(l, top);
    }

    /// <summary>An outermost call from the host begins on Lua thread <paramref name="l"/>.</summary>
    public void Begin(nint l)
    {
        if (_limit == TimeSpan.Zero)
        {
            return;
        }

        if (t_clock == 0)
        {
            t_clock = CurrentThreadClock();
        }

        _thread = l;
        _clock = t_clock;
        if (FromStart && _hook != 0 && _state.Api.luaJIT_setmode != null)
        {
            // Compiled code runs no hooks: nothing is compiled during the call, its loops stay reachable.
            _hooked = _jitOff = true;
            _state.Api.luaJIT_setmode(l, 0, LuaApi.JitOff);
            _state.Api.lua_sethook(l, _hook, LuaApi.MaskCount, FromStartCount);
        }

        Volatile.Write(ref _call, ++_calls);
    }

    /// <summary>The outermost call ended: nothing is watched, a stop is over.</summary>
    public void End()
    {
        if (_limit == TimeSpan.Zero && !_hooked && !_jitOff && !Overdue)
        {
            return;
        }

        bool stopped = Overdue;
        lock (_lock)
        {
            Volatile.Write(ref _call, 0);
            if (_hooked && !_closed)
            {
                _state.Api.lua_sethook(_thread, 0, 0, 0);
            }

            if (_jitOff && !_closed)
            {
                _state.Api.luaJIT_setmode(_thread, 0, LuaApi.JitOn);
            }

            _hooked = _jitOff = false;
            if (_flag != null)
            {
                *_flag = 0;
            }

            if (Overdue)
            {
                _state.Fast.Reset();
                Overdue = false;
            }
        }

        if (stopped && _hook != 0 && _state.Runtime.Kind == LuaRuntimeKind.LuaJit && !_closed)
        {
            nint l = _state.MainL;
            int top = _state.Api.lua_gettop(l);
            _state.PushHelper(l, "rearm"u8);
            _ = _state.Api.lua_pcall(l, 0, 0, 0);
            _state.Api.lua_settop(l, top);
        }
    }

    /// <summary>Stops the timer and frees the flag (the state closes).</summary>
    public void Close()
    {
        lock (_lock)
        {
            _closed = true;
            _timer?.Dispose();
            _timer = null;
            if (_flag != null)
            {
                NativeMemory.Free(_flag);
                _flag = null;
            }
        }
    }

    /// <summary>The timer: stops the call in progress once it has used more than the limit.</summary>
    private void Look()
    {
        lock (_lock)
        {
            long call = Volatile.Read(ref _call);
            if (_closed || call == 0 || Overdue)
            {
                return;
            }

            long nanos = ThreadNanos(_clock);
            if (call != _seenCall)
            {
                // A call not seen before: its processor time counts from now (at most a tick is missed).
                _seenCall = call;
                _seenNanos = nanos;
                return;
            }

            if (nanos - _seenNanos < _limit.Ticks * 100)
            {
                return;
            }

            Overdue = true;
            *_flag = 1;
            if (_hook != 0)
            {
                _hooked = true;
                _state.Api.lua_sethook(_thread, _hook, LuaApi.MaskCount, 1);
            }
        }
    }

    private void SetMessage()
    {
        if (_state.MainL == 0)
        {
            return;
        }

        nint l = _state.MainL;
        LuaApi api = _state.Api;
        int top = api.lua_gettop(l);
        _state.PushHelpers(l);
        _state.Marshal.PushAscii(l, "stopmessage"u8);
        _state.Marshal.PushString(l, Message);
        api.lua_rawset(l, -3);
        api.lua_settop(l, top);
    }

    private static int CurrentThreadClock() => GetCpuClockId(PthreadSelf(), out int clock) == 0 ? clock : 0;

    private static long ThreadNanos(int clock)
    {
        if (clock == 0 || ClockGetTime(clock, out TimeSpec t) != 0)
        {
            // No processor clock for the thread: wall time instead.
            return (long)(Environment.TickCount64 * 1_000_000L);
        }

        return (t.Seconds * 1_000_000_000L) + t.Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "pthread_self")]
    private static partial nint PthreadSelf();

    [LibraryImport("libc", EntryPoint = "pthread_getcpuclockid")]
    private static partial int GetCpuClockId(nint thread, out int clock);

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
