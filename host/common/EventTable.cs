using System.Runtime.CompilerServices;
using Vorn.Lua;

namespace VornHost.Common;

/// <summary>
/// The string-keyed listener lists behind both messengers: one callback signature per event name,
/// checked when listeners are added or removed and when the event is dispatched. Lua functions
/// join as listeners whose signature is their declared parameter count (a self table aside), with
/// arguments of any type, so a script's one-argument listener and a host listener of
/// <c>Action&lt;object&gt;</c> share an event.
/// </summary>
internal sealed class EventTable(Func<string, Exception> listenerError, Func<string, Exception> broadcastError)
{
    private readonly Dictionary<string, Delegate?> _table = new(StringComparer.Ordinal);
    private readonly List<LuaListener> _lua = [];

    private sealed record LuaListener(string EventType, LuaFunction Function, LuaTable? Self, Delegate Handler);

    private static readonly ConditionalWeakTable<LuaState, LuaFunction> s_arity = new();

    // Lua 5.1 has no parameter count in its debug information; the dumped function's header has it.
    private const string ArityScript = """
        local getinfo, dump, byte = debug.getinfo, string.dump, string.byte
        return function(f)
          local info = getinfo(f, "u")
          if info.nparams ~= nil then return info.nparams end
          local ok, s = pcall(dump, f)
          if not ok then return 0 end
          local sizeInt, sizeT, little = byte(s, 8), byte(s, 9), byte(s, 7) == 1
          local n = 0
          for i = 0, sizeT - 1 do
            local b = little and byte(s, 13 + sizeT - 1 - i) or byte(s, 13 + i)
            n = n * 256 + b
          end
          return byte(s, 13 + sizeT + n + 2 * sizeInt + 1)
        end
        """;

    /// <summary>The events and their listeners.</summary>
    public IReadOnlyDictionary<string, Delegate?> Events => _table;

    /// <summary>Prepares a state so that its functions can join (run when the messenger is bound into it).</summary>
    public static void PrepareLua(LuaState state)
    {
        if (state.DoString(ArityScript, "=messenger")?.FirstOrDefault() is LuaFunction arity)
        {
            s_arity.AddOrUpdate(state, arity);
        }
    }

    public bool Has(string eventType) => _table.ContainsKey(eventType);

    public void Add(string eventType, Delegate handler)
    {
        _table.TryAdd(eventType, null);
        Delegate? current = _table[eventType];
        if (current != null && current.GetType() != handler.GetType())
        {
            throw listenerError($"Attempting to add listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType().Name} and listener being added has type {handler.GetType().Name}");
        }
        _table[eventType] = Delegate.Combine(current, handler);
    }

    public void Remove(string eventType, Delegate handler)
    {
        if (!_table.TryGetValue(eventType, out Delegate? current))
        {
            return;
        }
        if (current == null)
        {
            throw listenerError($"Attempting to remove listener with for event type \"{eventType}\" but current listener is null.");
        }
        if (current.GetType() != handler.GetType())
        {
            throw listenerError($"Attempting to remove listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType().Name} and listener being removed has type {handler.GetType().Name}");
        }
        Delegate? left = Delegate.Remove(current, handler);
        if (left == null)
        {
            Drop(eventType);
        }
        else
        {
            _table[eventType] = left;
        }
    }

    /// <summary>The listeners of the event with the dispatch's signature; null when the event has no entry.</summary>
    public T? Listeners<T>(string eventType)
        where T : Delegate
    {
        if (!_table.TryGetValue(eventType, out Delegate? d) || d == null)
        {
            return null;
        }
        return d as T ?? throw broadcastError(eventType);
    }

    /// <summary>Adds a Lua function (with <paramref name="self"/> first when given) as a listener.</summary>
    public void AddLua(string eventType, LuaFunction function, LuaTable? self)
    {
        ArgumentNullException.ThrowIfNull(function);
        Delegate handler = LuaDelegates.Create(function.State, DelegateTypeFor(function, self), function, self);
        Add(eventType, handler);
        _lua.Add(new LuaListener(eventType, function, self, handler));
    }

    /// <summary>Removes the last listener added for the same Lua function and self.</summary>
    public void RemoveLua(string eventType, LuaFunction function, LuaTable? self)
    {
        ArgumentNullException.ThrowIfNull(function);
        int index = _lua.FindLastIndex(l => l.EventType == eventType && l.Function.RawEquals(function)
            && (l.Self is null ? self is null : l.Self.RawEquals(self)));
        if (index < 0)
        {
            // Nothing of this function: the signature is still checked, and nothing is removed.
            Remove(eventType, LuaDelegates.Create(function.State, DelegateTypeFor(function, self), function, self));
            return;
        }
        LuaListener listener = _lua[index];
        Remove(eventType, listener.Handler);
        // The last listener takes the entry, and its record, with it.
        if (_lua.Remove(listener))
        {
            Release(listener);
        }
    }

    /// <summary>Drops every event for which <paramref name="drop"/> holds.</summary>
    public void RemoveWhere(Func<string, bool> drop)
    {
        foreach (string name in _table.Keys.ToArray())
        {
            if (drop(name))
            {
                Drop(name);
            }
        }
    }

    private void Drop(string eventType)
    {
        _table.Remove(eventType);
        for (int i = _lua.Count - 1; i >= 0; i--)
        {
            if (_lua[i].EventType == eventType)
            {
                Release(_lua[i]);
                _lua.RemoveAt(i);
            }
        }
    }

    private static void Release(LuaListener listener)
    {
        listener.Function.Dispose();
        listener.Self?.Dispose();
    }

    private static Type DelegateTypeFor(LuaFunction function, LuaTable? self)
    {
        int count = 0;
        if (s_arity.TryGetValue(function.State, out LuaFunction? arity) && arity.Call(function)?.FirstOrDefault() is IConvertible n)
        {
            count = n.ToInt32(System.Globalization.CultureInfo.InvariantCulture);
        }
        count = Math.Clamp(count - (self is null ? 0 : 1), 0, 3);
        return count switch
        {
            0 => typeof(Action),
            1 => typeof(Action<object?>),
            2 => typeof(Action<object?, object?>),
            _ => typeof(Action<object?, object?, object?>),
        };
    }
}
