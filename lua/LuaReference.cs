using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>
/// A registry reference to a Lua value held by the host. Release it with <see cref="Dispose"/>; a
/// reference dropped without release is freed by the state on a later call. Use after the state was
/// disposed throws <see cref="ObjectDisposedException"/>.
/// </summary>
public abstract unsafe class LuaReference : IDisposable
{
    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    ~LuaReference()
    {
        if (Reference > 0 && !State.IsDisposed)
        {
            State.EnqueueUnref(Reference);
        }
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    internal int Reference { get; private set; }

    /// <summary>Whether the reference is still usable (not released, state alive).</summary>
    public bool IsValid => Reference > 0 && !State.IsDisposed;

    /// <summary>Releases the reference.</summary>
    public void Dispose()
    {
        if (Reference > 0 && !State.IsDisposed)
        {
            State.Unref(Reference);
        }

        Reference = 0;
        GC.SuppressFinalize(this);
    }

    /// <summary>Same as <see cref="Dispose"/>.</summary>
    public void Release() => Dispose();

    internal void Push(nint l, LuaState into)
    {
        if (!ReferenceEquals(into, State))
        {
            throw new InvalidOperationException("a Lua value cannot cross to another Lua state");
        }

        ThrowIfInvalid();
        State.Api.lua_rawgeti(l, LuaApi.RegistryIndex, Reference);
    }

    private protected void ThrowIfInvalid()
    {
        State.ThrowIfDisposed();
        if (Reference <= 0)
        {
            throw new ObjectDisposedException(GetType().Name, "the Lua reference has been released");
        }
    }

    /// <summary>Whether both references name the same Lua value (raw equality).</summary>
    public bool RawEquals(LuaReference? other)
    {
        if (other is null || !ReferenceEquals(other.State, State) || !IsValid || !other.IsValid)
        {
            return false;
        }

        nint l = State.CurrentL;
        Push(l, State);
        other.Push(l, State);
        bool eq = State.Api.lua_rawequal(l, -1, -2) != 0;
        State.Api.lua_settop(l, -3);
        return eq;
    }

    /// <summary>The address of the Lua object, as the text form shows it.</summary>
    internal nint Pointer
    {
        get
        {
            ThrowIfInvalid();
            nint l = State.CurrentL;
            Push(l, State);
            nint p = State.Api.lua_topointer(l, -1);
            State.Api.lua_settop(l, -2);
            return p;
        }
    }

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is LuaReference r && (ReferenceEquals(r, this) || RawEquals(r));

    /// <inheritdoc/>
    public override int GetHashCode() => IsValid ? Pointer.GetHashCode() : 0;
}

/// <summary>A Lua coroutine held by the host.</summary>
public sealed class LuaThread : LuaReference
{
    internal LuaThread(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <inheritdoc/>
    public override string ToString() => IsValid ? $"thread: 0x{Pointer:x8}" : "thread (released)";
}
