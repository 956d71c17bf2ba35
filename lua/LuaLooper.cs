using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Lua;

/// <summary>
/// The per-frame looper: a behaviour that fires the scripts' UpdateBeat (delta time, unscaled delta
/// time), LateUpdateBeat and FixedUpdateBeat (fixed delta time) each frame. It also runs script tasks
/// when the state has no other task owner. Give it the state with <see cref="State"/> after the
/// state's start.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaState? _state;
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _fixedUpdate;

    /// <summary>The state whose beats this looper fires (null to detach).</summary>
    public LuaState? State
    {
        get => _state;
        set
        {
            Release();
            _state = value;
            if (value is null || value.IsDisposed)
            {
                return;
            }

            _update = value.GetFunction("VornLooper.Update");
            _lateUpdate = value.GetFunction("VornLooper.LateUpdate");
            _fixedUpdate = value.GetFunction("VornLooper.FixedUpdate");
            if (value.TaskOwner is null || !value.TaskOwner.IsAlive)
            {
                value.TaskOwner = this;
            }
        }
    }

    protected override void Update()
    {
        if (_update is not null && _state is { CanCall: true })
        {
            _update.CallVoid(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
    }

    protected override void LateUpdate()
    {
        if (_lateUpdate is not null && _state is { CanCall: true })
        {
            _lateUpdate.CallVoid();
        }
    }

    protected override void FixedUpdate()
    {
        if (_fixedUpdate is not null && _state is { CanCall: true })
        {
            _fixedUpdate.CallVoid(Time.FixedDeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        if (_state is { IsDisposed: false } s && ReferenceEquals(s.TaskOwner, this))
        {
            s.TaskOwner = null;
        }

        Release();
        _state = null;
    }

    private void Release()
    {
        if (_state is { IsDisposed: false })
        {
            _update?.Dispose();
            _lateUpdate?.Dispose();
            _fixedUpdate?.Dispose();
        }

        _update = _lateUpdate = _fixedUpdate = null;
    }
}
